using System.Globalization;
using System.Text.Json;
using Orvanta.Engine;
using Orvanta.Contracts;
using Orvanta.Server;

namespace Orvanta.EndToEnd.Tests;

/// <summary>Gives a fresh data folder a guest player with a play history, made through the game
/// server's own routes before the program first starts: the device id is written where the game
/// keeps it, and the spins are played against the server on the folder the program embeds.</summary>
internal static class PlayerSeed
{
    /// <summary>The player's ledger holds <paramref name="rows"/> rows: the welcome coins, spins of bet 1,
    /// and the reward row of each level those spins reach.</summary>
    public static async Task WithHistoryAsync(string dataDir, string deviceId, int rows)
    {
        Directory.CreateDirectory(dataDir);
        using (var preferences = new KeyValueStore(Path.Combine(dataDir, "preferences.db")))
            preferences.SetString("Orvanta" + "DeviceId", deviceId);

        await using var server = await OrvantaServer.StartAsync(new ServerOptions { StandIns = true, DataDirectory = Path.Combine(dataDir, "server") });
        using var http = new HttpClient { BaseAddress = server.GameUrl };
        var login = await GetAsync(http, "/api/login", ("deviceId", deviceId));
        var token = login.GetProperty("token").GetString()!;
        var written = 1;
        while (written < rows)
        {
            var reply = await GetAsync(http, "/api/spin", ("token", token), ("bet", "1"));
            if (!reply.GetProperty("ok").GetBoolean())
                throw new InvalidOperationException("a seeding spin was refused: " + reply);
            written += reply.GetProperty("levelUp").ValueKind == JsonValueKind.Object ? 2 : 1;
        }
        if (written != rows)
            throw new InvalidOperationException("the seeding's last spin reached a level: " + written + " rows, not " + rows);
    }

    private static async Task<JsonElement> GetAsync(HttpClient http, string route, params (string Key, string Value)[] parameters)
    {
        var query = string.Join('&', parameters.Select(p => Uri.EscapeDataString(p.Key) + "=" + Uri.EscapeDataString(p.Value)));
        using var request = new HttpRequestMessage(HttpMethod.Get, route + "?" + query);
        var pairs = parameters.Select(p => new KeyValuePair<string, string?>(p.Key, p.Value)).ToList();
        request.Headers.TryAddWithoutValidation("si", RequestSigning.Sign(pairs, SigningSettings.Current));
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        if (!response.IsSuccessStatusCode)
            throw new InvalidOperationException($"{route}: {(int)response.StatusCode} {text}");
        using var document = JsonDocument.Parse(text);
        return document.RootElement.Clone();
    }

    public static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
