namespace Orvanta.Server.Tests;

public sealed class ServerStartTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData("http://example.invalid:0", "https://127.0.0.1:0")]   // a host name
    [InlineData("ftp://127.0.0.1:0", "https://127.0.0.1:0")]          // not HTTP
    [InlineData("http://127.0.0.1:0", "http://127.0.0.1:0")]          // update files only over TLS
    public async Task Addresses_the_server_cannot_serve_stop_the_start(string gameUrl, string updateUrl)
    {
        var options = GameServerFixture.Options(_folder.Sub("data"), updateDirectory: _folder.Sub("files"));

        await Assert.ThrowsAsync<ArgumentException>(() => OrvantaServer.StartAsync(new ServerOptions
        {
            DataDirectory = options.DataDirectory,
            UpdateDirectory = options.UpdateDirectory,
            GameUrls = [gameUrl],
            UpdateUrls = [updateUrl],
            ConfigureLogging = options.ConfigureLogging,
        }));
    }

    [Fact]
    public async Task Localhost_with_port_0_gets_a_free_loopback_port()
    {
        var options = GameServerFixture.Options(_folder.Sub("data"));

        await using var server = await OrvantaServer.StartAsync(new ServerOptions
        {
            DataDirectory = options.DataDirectory,
            GameUrls = ["http://localhost:0"],
            ConfigureLogging = options.ConfigureLogging,
        });
        using var http = new HttpClient();

        Assert.NotEqual(0, server.GameUrl.Port);
        Assert.Null(server.UpdateUrl);
        Assert.Contains("orvanta", await http.GetStringAsync(new Uri(server.GameUrl, "/api/ping")), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_damaged_database_is_not_used()
    {
        var data = _folder.Sub("data");
        File.WriteAllBytes(Path.Combine(data, "orvanta.db"), Enumerable.Repeat((byte)0x5A, 8192).ToArray());

        var refusal = await Assert.ThrowsAsync<InvalidOperationException>(() => OrvantaServer.StartAsync(GameServerFixture.Options(data)));

        Assert.Contains("orvanta.db", refusal.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_second_server_on_the_same_folder_is_refused_and_the_first_keeps_its_books()
    {
        var data = _folder.Sub("data");
        using var http = new HttpClient();
        long balance;
        await using (var first = await OrvantaServer.StartAsync(GameServerFixture.Options(data)))
        {
            var game = new GameClient(http, first.GameUrl);
            var (token, _) = await game.LoginAsync("device-owner");
            var (_, spin) = await game.GetAsync("/api/spin", ("reqId", "1"), ("token", token), ("bet", "10"));
            balance = spin.GetProperty("balance").GetInt64();

            var refusal = await Assert.ThrowsAsync<InvalidOperationException>(() => OrvantaServer.StartAsync(GameServerFixture.Options(data)));
            Assert.Contains("orvanta.db", refusal.Message, StringComparison.Ordinal);

            var (_, after) = await game.GetAsync("/api/balance", ("token", token));
            Assert.Equal(balance, after.GetProperty("balance").GetInt64());
        }

        // once the first has stopped, the folder opens again with the balance it left
        await using var next = await OrvantaServer.StartAsync(GameServerFixture.Options(data));
        var (_, again) = await new GameClient(http, next.GameUrl).LoginAsync("device-owner");
        Assert.Equal(balance, again);
    }
}
