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
    public async Task A_shared_database_without_the_server_programs_store_stops_the_start()
    {
        // an embedding program (the desktop) carries no database driver: it must say so, not fall back to SQLite
        var refusal = await Assert.ThrowsAsync<ArgumentException>(() => OrvantaServer.StartAsync(new ServerOptions
        {
            DataDirectory = _folder.Sub("data"),
            Database = "postgres://game:secret@127.0.0.1:1/orvanta",
            ConfigureLogging = _ => { },
        }));

        Assert.Contains("Orvanta.Server.App", refusal.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("secret", refusal.Message, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(_folder.Sub("data"), "orvanta.db")));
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
            Assert.Contains("orvanta.db is in use by another running server", refusal.Message, StringComparison.Ordinal);

            var (_, after) = await game.GetAsync("/api/balance", ("token", token));
            Assert.Equal(balance, after.GetProperty("balance").GetInt64());
        }

        // once the first has stopped, the folder opens again with the balance it left
        await using var next = await OrvantaServer.StartAsync(GameServerFixture.Options(data));
        var (_, again) = await new GameClient(http, next.GameUrl).LoginAsync("device-owner");
        Assert.Equal(balance, again);
    }

    private const string FirstForm = """
        CREATE TABLE players(id INTEGER PRIMARY KEY, device_id TEXT NOT NULL UNIQUE, balance INTEGER NOT NULL CHECK (balance >= 0), created_utc TEXT NOT NULL);
        CREATE TABLE sessions(token_hash TEXT PRIMARY KEY, player_id INTEGER NOT NULL REFERENCES players(id), created_utc TEXT NOT NULL);
        CREATE TABLE plays(id INTEGER PRIMARY KEY, player_id INTEGER NOT NULL REFERENCES players(id), game TEXT NOT NULL, bet INTEGER NOT NULL,
            win INTEGER NOT NULL, outcome TEXT NOT NULL, balance_after INTEGER NOT NULL, at_utc TEXT NOT NULL);
        CREATE TABLE rewards(player_id INTEGER NOT NULL REFERENCES players(id), kind TEXT NOT NULL, day TEXT NOT NULL, count INTEGER NOT NULL,
            PRIMARY KEY (player_id, kind, day));
        INSERT INTO players VALUES (1, 'device-kept', 777, '2026-12-01T00:00:00.0000000Z');
        INSERT INTO plays VALUES (1, 1, 'spin', 10, 0, 'x', 777, '2026-12-01T00:00:01.0000000Z');
        PRAGMA user_version=1;
        """;

    private const string SecondForm = """
        CREATE TABLE players(id INTEGER PRIMARY KEY, device_id TEXT NOT NULL UNIQUE, created_utc TEXT NOT NULL);
        CREATE TABLE sessions(token_hash TEXT PRIMARY KEY, player_id INTEGER NOT NULL REFERENCES players(id), created_utc TEXT NOT NULL);
        CREATE TABLE rewards(player_id INTEGER NOT NULL REFERENCES players(id), kind TEXT NOT NULL, day TEXT NOT NULL, count INTEGER NOT NULL,
            PRIMARY KEY (player_id, kind, day));
        CREATE TABLE ledger(player_id INTEGER NOT NULL REFERENCES players(id), seq INTEGER NOT NULL CHECK (seq >= 0), kind TEXT NOT NULL,
            bet INTEGER NOT NULL CHECK (bet >= 0), paid INTEGER NOT NULL CHECK (paid >= 0), outcome TEXT NOT NULL,
            balance INTEGER NOT NULL CHECK (balance >= 0), at_utc TEXT NOT NULL, PRIMARY KEY (player_id, seq)) WITHOUT ROWID;
        INSERT INTO players VALUES (1, 'device-kept', '2026-12-01T00:00:00.0000000Z');
        INSERT INTO ledger VALUES (1, 0, 'start', 0, 1000, '', 1000, '2026-12-01T00:00:00.0000000Z');
        INSERT INTO ledger VALUES (1, 1, 'spin', 223, 0, 'x', 777, '2026-12-01T00:00:01.0000000Z');
        PRAGMA user_version=2;
        """;

    // the last form before XP: integer-keyed ledger and social links, no progress table
    private const string FourthForm = """
        CREATE TABLE players(id INTEGER PRIMARY KEY, device_id TEXT NOT NULL UNIQUE, created_utc TEXT NOT NULL);
        CREATE TABLE sessions(token_hash TEXT PRIMARY KEY, player_id INTEGER NOT NULL REFERENCES players(id), created_utc TEXT NOT NULL);
        CREATE TABLE rewards(player_id INTEGER NOT NULL REFERENCES players(id), kind TEXT NOT NULL, day TEXT NOT NULL, count INTEGER NOT NULL,
            PRIMARY KEY (player_id, kind, day));
        CREATE TABLE ledger(id INTEGER PRIMARY KEY, player_id INTEGER NOT NULL REFERENCES players(id), seq INTEGER NOT NULL, kind TEXT NOT NULL,
            bet INTEGER NOT NULL, paid INTEGER NOT NULL, outcome TEXT NOT NULL, balance INTEGER NOT NULL, at_utc TEXT NOT NULL);
        CREATE TABLE social_links(network TEXT NOT NULL, social_id TEXT NOT NULL, player_id INTEGER NOT NULL REFERENCES players(id),
            linked_utc TEXT NOT NULL, PRIMARY KEY (network, social_id), UNIQUE (player_id, network));
        INSERT INTO players VALUES (1, 'device-kept', '2026-12-01T00:00:00.0000000Z');
        INSERT INTO ledger VALUES (4294967296, 1, 0, 'start', 0, 1000, '', 1000, '2026-12-01T00:00:00.0000000Z');
        INSERT INTO ledger VALUES (4294967297, 1, 1, 'spin', 223, 0, 'x', 777, '2026-12-01T00:00:01.0000000Z');
        PRAGMA user_version=4;
        """;

    [Theory]
    [InlineData(FourthForm, 3)]  // the rows kept, then the spin, whose 7 XP the new progress table holds
    [InlineData(FirstForm, 2)]   // the balance carried into a first ledger row, then the spin
    [InlineData(SecondForm, 3)]  // the two rows moved over, then the spin
    public async Task A_database_of_an_earlier_form_keeps_its_players_and_balances(string form, long rowsAfterOneSpin)
    {
        var data = _folder.Sub("data");
        using (var old = GameFile.Open(data))
        {
            using var create = old.CreateCommand();
            create.CommandText = "PRAGMA journal_mode=WAL;" + form;
            create.ExecuteNonQuery();
        }
        using var http = new HttpClient();

        await using (var server = await OrvantaServer.StartAsync(GameServerFixture.Options(data)))
        {
            var game = new GameClient(http, server.GameUrl);
            var (token, balance) = await game.LoginAsync("device-kept");
            Assert.Equal(777, balance);
            var (_, spin) = await game.GetAsync("/api/spin", ("reqId", "1"), ("token", token), ("bet", "7"));
            Assert.Equal(770 + spin.GetProperty("win").GetInt64(), spin.GetProperty("balance").GetInt64());
            var (_, fresh) = await game.LoginAsync("device-new");
            Assert.Equal(GameServerFixture.StartBalance, fresh);
        }

        using var migrated = GameFile.Open(data);
        using var look = migrated.CreateCommand();
        look.CommandText = "SELECT (SELECT user_version FROM pragma_user_version), (SELECT COUNT(*) FROM ledger WHERE player_id = 1), (SELECT COUNT(*) FROM sqlite_schema WHERE name = 'ledger_second_form'), (SELECT xp FROM progress WHERE player_id = 1)";
        using var row = look.ExecuteReader();
        Assert.True(row.Read());
        Assert.Equal(((long)Data.GameSchema.Version, rowsAfterOneSpin, 0L, 7L), (row.GetInt64(0), row.GetInt64(1), row.GetInt64(2), row.GetInt64(3)));
    }

    [Fact]
    public async Task A_database_of_a_newer_server_is_not_touched()
    {
        var data = _folder.Sub("data");
        using (var newer = GameFile.Open(data))
        {
            using var create = newer.CreateCommand();
            create.CommandText = "CREATE TABLE future(x); PRAGMA user_version=99;";
            create.ExecuteNonQuery();
        }

        var refusal = await Assert.ThrowsAsync<InvalidOperationException>(() => OrvantaServer.StartAsync(GameServerFixture.Options(data)));

        Assert.Contains("newer server", refusal.Message, StringComparison.Ordinal);
        using var after = GameFile.Open(data);
        using var mode = after.CreateCommand();
        mode.CommandText = "PRAGMA journal_mode";
        Assert.Equal("delete", mode.ExecuteScalar());
    }
}
