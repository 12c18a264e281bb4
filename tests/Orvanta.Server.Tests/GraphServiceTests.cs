/*
 * Checks the Graph API that the server offers beside the game, by calling it over HTTP and reading
 * status and JSON. xUnit makes a new instance for each case, so each has its own server and data
 * folder, started in InitializeAsync and removed in DisposeAsync. LogInAsync posts a user id to
 * test_login and returns an access token. The tests put that token in the query of GetAsync, or in
 * a header, and compare the reply or the error code.
 */
using System.Net;
using System.Text.Json;

namespace Orvanta.Server.Tests;

/// <summary>The local social network's Graph API: the real service's shapes, the access token
/// checked on every call, the token check a game server makes, and the pictures it points to.</summary>
public sealed class GraphServiceTests : IAsyncLifetime
{
    /// <summary>
    /// Given to the server as its app secret and repeated behind the app id where a test asks as
    /// the app. The restart must pass the same one.
    /// </summary>
    private const string Secret = "graph-test-secret";
    private readonly TempFolder _folder = new();
    private readonly HttpClient _http = new();
    /// <summary>
    /// Not readonly, because the restart test puts a second server here; DisposeAsync then stops
    /// whichever is current.
    /// </summary>
    private RunningServer _server = null!;

    public async Task InitializeAsync()
        => _server = await OrvantaServer.StartAsync(new ServerOptions { StandIns = true, DataDirectory = _folder.Sub("data"), GraphAppSecret = Secret, ConfigureLogging = _ => { } });

    /// <summary>
    /// The folder goes last, since the server keeps its data there and has to be stopped first.
    /// </summary>
    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _server.DisposeAsync();
        _folder.Dispose();
    }

    /// <summary>
    /// The text is joined to the Graph address as it stands, so callers escape values that may hold
    /// reserved characters, such as the "|" of the app's token.
    /// </summary>
    private async Task<(HttpStatusCode Status, JsonElement Body)> GetAsync(string pathAndQuery)
    {
        using var response = await _http.GetAsync(new Uri(_server.GraphUrl, pathAndQuery));
        return await GameClient.ReadAsync(response);
    }

    /// <summary>
    /// Logs a user in and returns the token. An expiresIn of "0" gives one that has already
    /// expired; null leaves the field out and the lifetime to the server. The asserts make a failed
    /// login show up here and not as a puzzling error in a later call.
    /// </summary>
    private async Task<string> LogInAsync(string userId, string? expiresIn = null)
    {
        var form = new Dictionary<string, string> { ["user_id"] = userId, ["scope"] = "public_profile,email" };
        if (expiresIn is not null)
            form["expires_in"] = expiresIn;
        using var response = await _http.PostAsync(new Uri(_server.GraphUrl, "test_login"), new FormUrlEncodedContent(form));
        var (status, body) = await GameClient.ReadAsync(response);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(userId, body.GetProperty("user_id").GetString());
        return body.GetProperty("access_token").GetString()!;
    }

    [Fact]
    public async Task TheProfileAndTheFriendsWhoPlayComeInTheRealShapes()
    {
        var token = await LogInAsync("10001");

        var (status, me) = await GetAsync("me?fields=id,name,picture.width(130)&access_token=" + token);
        Assert.Equal(HttpStatusCode.OK, status);
        // Compares the names as a sequence, so an extra, missing or reordered property fails.
        Assert.Equal(["id", "name", "picture"], me.EnumerateObject().Select(p => p.Name));
        Assert.Equal("Ava Lindqvist", me.GetProperty("name").GetString());
        var picture = me.GetProperty("picture").GetProperty("data");
        // Only a width of 130 was asked for; the picture must come back square.
        Assert.Equal((130, 130, false), (picture.GetProperty("width").GetInt32(), picture.GetProperty("height").GetInt32(), picture.GetProperty("is_silhouette").GetBoolean()));

        // The link is fetched as given, with no access token added.
        using var png = await _http.GetAsync(picture.GetProperty("url").GetString());
        Assert.Equal("image/png", png.Content.Headers.ContentType?.MediaType);
        var bytes = await png.Content.ReadAsByteArrayAsync();
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], bytes[..4]);
        // A PNG opens with 8 bytes of signature, then 4 of chunk length and 4 of chunk type, so
        // the width is the big-endian number at 8 + 4 + 4 = 16. It shows that the image really has
        // the size the JSON promised.
        Assert.Equal(130, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16, 4)));

        var (_, friends) = await GetAsync("me/friends?fields=id,name,picture&access_token=" + token);
        Assert.Equal(["10002", "10003", "10004"], friends.GetProperty("data").EnumerateArray().Select(f => f.GetProperty("id").GetString()));
        // No size was asked for here, so this is the default width.
        Assert.Equal(50, friends.GetProperty("data")[0].GetProperty("picture").GetProperty("data").GetProperty("width").GetInt32());
        Assert.True(friends.GetProperty("paging").GetProperty("cursors").TryGetProperty("after", out _));
        // One more than the three listed: the total also counts a friend who is not in the data.
        Assert.Equal(4, friends.GetProperty("summary").GetProperty("total_count").GetInt32());
    }

    /// <summary>
    /// Call, expected code and expected subcode, where null means that no subcode is sent. VALID
    /// and EXPIRED mark where a token goes: the rows are static, while tokens exist only once the
    /// test's own server has issued them.
    /// </summary>
    public static TheoryData<string, int, int?> RefusedCalls() => new()
    {
        { "me?fields=id", 2500, null },
        { "me?fields=id&access_token=EAAOnot-a-token", 190, null },
        { "me/friends?access_token=EXPIRED", 190, 463 },
        { "me/invitable_friends?fields=id,name,picture&access_token=VALID", 12, null },
        { "me/nothing?access_token=VALID", 2500, null },
        { "me?fields=id,picture.colour(3)&access_token=VALID", 2500, null },
    };

    [Theory]
    [MemberData(nameof(RefusedCalls))]
    public async Task RefusedCallsAnswerTheRealErrorShape(string call, int code, int? subcode)
    {
        var valid = await LogInAsync("10002");
        var expired = await LogInAsync("10002", expiresIn: "0");
        var (status, body) = await GetAsync(call.Replace("VALID", valid, StringComparison.Ordinal).Replace("EXPIRED", expired, StringComparison.Ordinal));

        Assert.Equal(HttpStatusCode.BadRequest, status);
        var error = body.GetProperty("error");
        Assert.Equal(code, error.GetProperty("code").GetInt32());
        Assert.False(string.IsNullOrEmpty(error.GetProperty("message").GetString()));
        Assert.False(string.IsNullOrEmpty(error.GetProperty("type").GetString()));
        // A missing error_subcode becomes null, so rows with a null subcode fail if the server
        // adds one, and the expired token fails without its 463.
        Assert.Equal(subcode, error.TryGetProperty("error_subcode", out var s) ? s.GetInt32() : null);
    }

    [Fact]
    public async Task OnlyTheAppsOwnTokenMayCheckAPlayersToken()
    {
        var token = await LogInAsync("10003");
        var expired = await LogInAsync("10003", expiresIn: "0");
        // The app's token is its id and secret joined by "|", which has to be escaped in a query.
        var app = Uri.EscapeDataString("880000000000001|" + Secret);

        var (_, valid) = await GetAsync("debug_token?input_token=" + token + "&access_token=" + app);
        Assert.True(valid.GetProperty("data").GetProperty("is_valid").GetBoolean());
        Assert.Equal("10003", valid.GetProperty("data").GetProperty("user_id").GetString());
        Assert.Equal("USER", valid.GetProperty("data").GetProperty("type").GetString());

        // Asking about a dead token is itself a good call: the answer still comes under data, with
        // is_valid false or, for an unreadable token, an error of code 190 inside it.
        var (_, old) = await GetAsync("debug_token?input_token=" + expired + "&access_token=" + app);
        Assert.False(old.GetProperty("data").GetProperty("is_valid").GetBoolean());
        var (_, unknown) = await GetAsync("debug_token?input_token=nothing&access_token=" + app);
        Assert.Equal(190, unknown.GetProperty("data").GetProperty("error").GetProperty("code").GetInt32());

        // a player's own token, or a wrong secret, cannot ask
        foreach (var asker in new[] { token, Uri.EscapeDataString("880000000000001|guess") })
        {
            // The token asked about is the valid one from above, so the refusal can only be due to
            // the asker. Its code 100 stands in a top-level error, not under data.
            var (status, refused) = await GetAsync("debug_token?input_token=" + token + "&access_token=" + asker);
            Assert.Equal(HttpStatusCode.BadRequest, status);
            Assert.Equal(100, refused.GetProperty("error").GetProperty("code").GetInt32());
        }
    }

    [Fact]
    public async Task ALoginOutlivesARestartOnTheSameDataFolderButATamperedOrForeignTokenIsRefused()
    {
        var token = await LogInAsync("10004");
        // The first server is stopped before the second starts on the same folder. The token
        // issued before must still be accepted after it, so what is needed to check it has to be
        // kept in that folder.
        await _server.DisposeAsync();
        _server = await OrvantaServer.StartAsync(new ServerOptions { StandIns = true, DataDirectory = _folder.Sub("data"), GraphAppSecret = Secret, ConfigureLogging = _ => { } });

        var (status, me) = await GetAsync("me?fields=id,name&access_token=" + token);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("10004", me.GetProperty("id").GetString());
        // The key file may be read and written by its owner only. Windows has no such modes, and
        // GetUnixFileMode throws there.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(_folder.Sub("data"), "graph-token.key")));

        // one character changed inside the sealed part, and a token of another server's key
        var tampered = token[..10] + (token[10] == 'A' ? 'B' : 'A') + token[11..];
        // A second server beside the first, on a folder of its own and so with its own key. It
        // logs in the same user id, which leaves the token's origin as the reason for refusal.
        await using var other = await OrvantaServer.StartAsync(new ServerOptions { StandIns = true, DataDirectory = _folder.Sub("other"), ConfigureLogging = _ => { } });
        var form = new Dictionary<string, string> { ["user_id"] = "10004" };
        using var login = await _http.PostAsync(new Uri(other.GraphUrl, "test_login"), new FormUrlEncodedContent(form));
        var foreign = (await GameClient.ReadAsync(login)).Body.GetProperty("access_token").GetString()!;
        // The last one is the good token cut short by two characters.
        foreach (var refused in new[] { tampered, foreign, token[..^2] })
        {
            var (code, body) = await GetAsync("me?fields=id&access_token=" + Uri.EscapeDataString(refused));
            Assert.Equal(HttpStatusCode.BadRequest, code);
            Assert.Equal(190, body.GetProperty("error").GetProperty("code").GetInt32());
        }
    }

    /// <summary>
    /// The user id is a good one in each row, so the scope is what must be refused. The second row
    /// lists 33 names, p0 to p32.
    /// </summary>
    public static TheoryData<string, string> RefusedLogins() => new()
    {
        // what is wrong, and the form as "key=value&..."
        { "a 100 KB scope", "user_id=10001&scope=" + new string('a', 100 * 1024) },
        { "too many permissions", "user_id=10001&scope=" + string.Join(',', Enumerable.Range(0, 33).Select(i => "p" + i)) },
        { "a permission that is no name", "user_id=10001&scope=public_profile,%00%FF" },
        { "a form that is not one", "user_id=10001&scope=%" + new string('a', 10) + "%zz" },
    };

    [Theory]
    [MemberData(nameof(RefusedLogins))]
    public async Task ALoginWithAScopeNoLoginHasIsRefusedWith400(string what, string form)
    {
        // Sent as raw text, because FormUrlEncodedContent would escape the broken "%" sequences
        // and turn them into a valid form.
        using var content = new StringContent(form, System.Text.Encoding.ASCII, "application/x-www-form-urlencoded");
        using var response = await _http.PostAsync(new Uri(_server.GraphUrl, "test_login"), content);

        // Assert.True with a message, so that a failure names the row and the status received.
        Assert.True(response.StatusCode == HttpStatusCode.BadRequest, what + ": " + response.StatusCode);
    }

    /// <summary>
    /// %LONG% becomes 2048 characters in the test, since an attribute takes only constants; the
    /// link's own beginning then brings it above 2048.
    /// </summary>
    [Theory]
    [InlineData("not a link")]
    [InlineData("https://example.test/%LONG%")]
    public async Task APostWhoseLinkIsNoneOrTooLongIsRefusedWith400(string link)
    {
        var token = await LogInAsync("10002");
        using var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["link"] = link.Replace("%LONG%", new string('x', 2048), StringComparison.Ordinal) });
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(_server.GraphUrl, "me/feed")) { Content = form };
        // The token travels in the header here, not in the query. A refusal with code 100, and not
        // the 190 of a bad token, shows that it was accepted and that the link was at fault.
        request.Headers.Authorization = new("Bearer", token);

        using var response = await _http.SendAsync(request);
        var (status, body) = await GameClient.ReadAsync(response);

        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal(100, body.GetProperty("error").GetProperty("code").GetInt32());
    }
}
