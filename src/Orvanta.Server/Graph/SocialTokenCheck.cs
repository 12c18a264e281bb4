using System.Text.Json;

namespace Orvanta.Server.Graph;

/// <summary>How the game server learns whose a player's social-network token is: it asks the
/// Graph service's token check with the app's own token, as a game server asks the real network.
/// Only a valid token issued to this app counts: a token of another app of the network proves
/// nothing about a player of this game.</summary>
internal sealed class SocialTokenCheck(string appId, string appAccessToken, HttpMessageHandler? handler = null) : IDisposable
{
    // a token check's answer is a few hundred bytes: a network answering more is not read on
    private readonly HttpClient _http = new(handler ?? new SocketsHttpHandler()) { Timeout = TimeSpan.FromSeconds(10), MaxResponseContentBufferSize = 64 * 1024 };

    /// <summary>The Graph API, set once the server knows its own address.</summary>
    public Uri? Graph { get; set; }

    /// <summary>Whether there is a Graph service to ask and an app token to ask it with.</summary>
    public bool CanCheck => Graph is not null && appAccessToken.Length > 0;

    /// <summary>The user the token belongs to, or null with the reason; throws <see cref="HttpRequestException"/> when the service cannot be reached.</summary>
    public async Task<(string? UserId, string Problem)> CheckAsync(string token, CancellationToken cancellationToken)
    {
        var graph = Graph ?? throw new HttpRequestException("no Graph service is set");
        var url = new Uri(graph, "debug_token?input_token=" + Uri.EscapeDataString(token) + "&access_token=" + Uri.EscapeDataString(appAccessToken));
        using var response = await _http.GetAsync(url, cancellationToken).ConfigureAwait(false);
        var text = await response.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            using var json = JsonDocument.Parse(text);
            if (!response.IsSuccessStatusCode || !json.RootElement.TryGetProperty("data", out var data))
                throw new HttpRequestException("the token check answered HTTP " + (int)response.StatusCode);
            var valid = data.TryGetProperty("is_valid", out var isValid) && isValid.ValueKind == JsonValueKind.True;
            if (valid && !(data.TryGetProperty("app_id", out var app) && app.ValueKind == JsonValueKind.String && app.GetString() == appId))
                return (null, "the token was issued to another app");
            if (valid && data.TryGetProperty("user_id", out var user) && user.ValueKind == JsonValueKind.String && user.GetString() is { Length: > 0 } id)
                return (id, "");
            var reason = data.TryGetProperty("error", out var error) && error.TryGetProperty("message", out var message) ? message.GetString() : null;
            return (null, reason ?? "the token is not valid");
        }
        catch (JsonException e)
        {
            throw new HttpRequestException("the token check's answer is not JSON: " + e.Message, e);
        }
    }

    public void Dispose() => _http.Dispose();
}
