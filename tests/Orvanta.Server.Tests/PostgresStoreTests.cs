using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using Npgsql;
using Orvanta.Server.Data;

namespace Orvanta.Server.Tests;

public class PostgresStoreTests
{
    private sealed record Spin(bool Ok, string? Error, long Bet, long Win, long Balance, long LevelReward);

    [Theory]
    [InlineData(30, 20, 3_000, 10, false)] // 1,800 spins over three instances that mostly go through
    [InlineData(30, 4, 50, 10, true)]      // far more bets than the balance covers
    public async Task One_player_hammered_through_three_instances_keeps_the_books_and_never_overdraws(int clientsEach, int spinsEach, long startBalance, long bet, bool mustRefuse)
    {
        var database = await PostgresTestServer.NewDatabaseAsync();
        using var folder = new TempFolder();
        var servers = new List<RunningServer>();
        for (var i = 0; i < 3; i++)
            servers.Add(await OrvantaServer.StartAsync(GameServerFixture.Options(folder.Sub("data" + i), seed: 7 + i, startBalance: startBalance, database: database)));
        using var loginHttp = new HttpClient();
        // logged in on one instance, the session is good on every other
        var (token, start) = await new GameClient(loginHttp, servers[0].GameUrl).LoginAsync("device-hammered");
        var spins = new ConcurrentBag<Spin>();

        await Task.WhenAll(servers.SelectMany((server, s) => Enumerable.Range(0, clientsEach).Select(async client =>
        {
            using var http = new HttpClient();
            var game = new GameClient(http, server.GameUrl);
            for (var i = 0; i < spinsEach; i++)
            {
                var reqId = ((s * clientsEach + client) * spinsEach + i).ToString(CultureInfo.InvariantCulture);
                var (status, body) = await game.GetAsync("/api/spin", ("reqId", reqId), ("token", token), ("bet", bet.ToString(CultureInfo.InvariantCulture)));
                Assert.Equal(HttpStatusCode.OK, status);
                var ok = body.GetProperty("ok").GetBoolean();
                spins.Add(new Spin(ok, ok ? null : body.GetProperty("error").GetString(), bet, ok ? body.GetProperty("win").GetInt64() : 0, body.GetProperty("balance").GetInt64(), LevelReward(body)));
            }
        })));
        var (_, final) = await new GameClient(loginHttp, servers[2].GameUrl).GetAsync("/api/balance", ("token", token));
        foreach (var server in servers)
            await server.DisposeAsync();

        Assert.Equal(3 * clientsEach * spinsEach, spins.Count);
        Assert.All(spins, s => Assert.True(s.Ok || s.Error == "insufficient_balance", s.Error));
        Assert.All(spins, s => Assert.True(s.Balance >= 0));
        Assert.All(spins.Where(s => !s.Ok), s => Assert.True(s.Balance < s.Bet));
        var accepted = spins.Where(s => s.Ok).ToArray();
        Assert.Equal(start - accepted.Sum(s => s.Bet) + accepted.Sum(s => s.Win) + accepted.Sum(s => s.LevelReward), final.GetProperty("balance").GetInt64());
        await using var connection = new NpgsqlConnection(database);
        await connection.OpenAsync();
        await using (var plays = new NpgsqlCommand("SELECT COUNT(*), COALESCE(SUM(bet), 0)::bigint, COALESCE(SUM(paid), 0)::bigint FROM ledger WHERE kind = 'spin'", connection))
        await using (var row = await plays.ExecuteReaderAsync())
        {
            Assert.True(await row.ReadAsync());
            Assert.Equal((accepted.LongLength, accepted.Sum(s => s.Bet), accepted.Sum(s => s.Win)), (row.GetInt64(0), row.GetInt64(1), row.GetInt64(2)));
        }
        // every row follows from the one before it, numbered without gaps, whichever instance wrote it
        await using var chain = new NpgsqlCommand("""
            SELECT COUNT(*) FROM (
                SELECT seq, balance, bet, paid, LAG(balance) OVER (PARTITION BY player_id ORDER BY seq) AS before,
                       LAG(seq) OVER (PARTITION BY player_id ORDER BY seq) AS previous
                FROM ledger) AS rows
            WHERE seq > 0 AND (previous IS DISTINCT FROM seq - 1 OR balance <> before - bet + paid)
            """, connection);
        Assert.Equal(0L, (long)(await chain.ExecuteScalarAsync())!);
        await using (var head = new NpgsqlCommand("SELECT balance FROM balances b JOIN players p ON p.id = b.player_id WHERE p.device_id = 'device-hammered'", connection))
            Assert.Equal(final.GetProperty("balance").GetInt64(), (long)(await head.ExecuteScalarAsync())!);
        if (mustRefuse)
            Assert.Contains(spins, s => !s.Ok);
    }

    [Fact]
    public async Task A_database_made_before_the_balances_table_keeps_its_balances_and_numbering()
    {
        var database = await PostgresTestServer.NewDatabaseAsync();
        await using (var connection = new NpgsqlConnection(database))
        {
            await connection.OpenAsync();
            // the tables as the first PostgreSQL store made them, its spin function included
            await using var create = new NpgsqlCommand("""
                CREATE TABLE players(id BIGSERIAL PRIMARY KEY, device_id TEXT NOT NULL UNIQUE, created_utc TEXT NOT NULL);
                CREATE TABLE sessions(token_hash TEXT PRIMARY KEY, player_id BIGINT NOT NULL REFERENCES players(id), created_utc TEXT NOT NULL);
                CREATE TABLE ledger(player_id BIGINT NOT NULL REFERENCES players(id), seq BIGINT NOT NULL CHECK (seq >= 0), kind TEXT NOT NULL,
                    bet BIGINT NOT NULL CHECK (bet >= 0), paid BIGINT NOT NULL CHECK (paid >= 0), outcome TEXT NOT NULL,
                    balance BIGINT NOT NULL CHECK (balance >= 0), at_utc TEXT NOT NULL, PRIMARY KEY (player_id, seq));
                CREATE FUNCTION orvanta_play(p_player BIGINT, p_kind TEXT, p_bet BIGINT, p_paid BIGINT, p_outcome TEXT, p_at TEXT,
                    OUT o_done BOOLEAN, OUT o_balance BIGINT) LANGUAGE sql AS $$ SELECT false, 0::bigint $$;
                INSERT INTO players VALUES (1, 'device-kept', '2026-12-01T00:00:00.0000000Z'), (2, 'device-broke', '2026-12-01T00:00:00.0000000Z');
                SELECT setval('players_id_seq', 2);
                INSERT INTO ledger VALUES (1, 0, 'start', 0, 1000, '', 1000, '2026-12-01T00:00:00.0000000Z'),
                    (1, 1, 'spin', 223, 0, 'x', 777, '2026-12-01T00:00:01.0000000Z'),
                    (2, 0, 'start', 0, 5, '', 5, '2026-12-01T00:00:00.0000000Z');
                """, connection);
            await create.ExecuteNonQueryAsync();
        }
        using var folder = new TempFolder();
        using var http = new HttpClient();
        await using (var server = await OrvantaServer.StartAsync(GameServerFixture.Options(folder.Sub("data"), database: database)))
        {
            var game = new GameClient(http, server.GameUrl);
            var (token, balance) = await game.LoginAsync("device-kept");
            Assert.Equal(777, balance);
            var (_, spin) = await game.GetAsync("/api/spin", ("reqId", "1"), ("token", token), ("bet", "7"));
            Assert.Equal(770 + spin.GetProperty("win").GetInt64(), spin.GetProperty("balance").GetInt64());
            var (broke, _) = await game.LoginAsync("device-broke");
            var (_, refused) = await game.GetAsync("/api/spin", ("reqId", "2"), ("token", broke), ("bet", "7"));
            Assert.Equal(("insufficient_balance", 5L), (refused.GetProperty("error").GetString(), refused.GetProperty("balance").GetInt64()));
            var (_, fresh) = await game.LoginAsync("device-new");
            Assert.Equal(GameServerFixture.StartBalance, fresh);
        }

        await using var check = new NpgsqlConnection(database);
        await check.OpenAsync();
        // the spin went on from the ledger's last number, and every balances row is its player's last ledger row
        await using var look = new NpgsqlCommand("""
            SELECT (SELECT MAX(seq) FROM ledger WHERE player_id = 1),
                   (SELECT COUNT(*) FROM players p JOIN balances b ON b.player_id = p.id
                        JOIN LATERAL (SELECT seq, balance FROM ledger l WHERE l.player_id = p.id ORDER BY seq DESC LIMIT 1) l ON (l.seq, l.balance) = (b.seq, b.balance)),
                   (SELECT COUNT(*) FROM players),
                   to_regprocedure('orvanta_play(bigint, text, bigint, bigint, text, text)') IS NULL
            """, check);
        await using var row = await look.ExecuteReaderAsync();
        Assert.True(await row.ReadAsync());
        Assert.Equal((2L, 3L, 3L, true), (row.GetInt64(0), row.GetInt64(1), row.GetInt64(2), row.GetBoolean(3)));
    }

    [Fact]
    public async Task The_password_of_the_database_address_never_reaches_the_log()
    {
        var server = new NpgsqlConnectionStringBuilder(await PostgresTestServer.NewDatabaseAsync());
        const string password = "Pw-9f3kQz";
        var address = "postgres://" + server.Username + ":" + password + "@" + server.Host + ":" + server.Port + "/" + server.Database;
        using var folder = new TempFolder();
        var log = new CapturedLog();
        await using (await OrvantaServer.StartAsync(GameServerFixture.Options(folder.Sub("data"), log, database: address)))
        {
        }
        Assert.Contains(log.Lines, line => line.Contains("postgres " + server.Username + "@" + server.Host, StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines, line => line.Contains(password, StringComparison.Ordinal));

        // a server that cannot be reached stops the start, and the message leaves the password out too
        var refusal = await Assert.ThrowsAsync<InvalidOperationException>(() => OrvantaServer.StartAsync(
            GameServerFixture.Options(folder.Sub("data2"), database: "postgres://u:" + password + "@127.0.0.1:1/none?Timeout=2")));
        Assert.DoesNotContain(password, refusal.ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("postgres://game:p%40ss@db.local:6432/orvanta?sslmode=Require", "db.local", 6432, "orvanta", "game", "p@ss")]
    [InlineData("postgresql://db.local/orvanta", "db.local", 5432, "orvanta", null, null)]
    [InlineData("Host=db.local;Port=7000;Database=orvanta;Username=game;Password=x", "db.local", 7000, "orvanta", "game", "x")]
    public void Database_addresses_become_connection_strings(string address, string host, int port, string database, string? user, string? password)
    {
        var built = new NpgsqlConnectionStringBuilder(PostgresStores.ConnectionString(address));
        Assert.Equal((host, port, database, user, password), (built.Host, built.Port, built.Database, built.Username, built.Password));
    }

    [Theory]
    [InlineData("postgres://u:secret@db.local/orvanta?nosuchsetting=1")]
    [InlineData("postgres://u:secret@/orvanta")]
    [InlineData("not=a;valid connection string")]
    public void Unreadable_database_addresses_are_refused_without_repeating_them(string address)
    {
        var refusal = Assert.Throws<ArgumentException>(() => PostgresStores.ConnectionString(address));
        Assert.DoesNotContain("secret", refusal.Message, StringComparison.Ordinal);
    }

    // the coins a reply says its spin's XP paid for a level reached, 0 for none
    private static long LevelReward(System.Text.Json.JsonElement body) =>
        body.TryGetProperty("levelUp", out var up) && up.ValueKind == System.Text.Json.JsonValueKind.Object ? up.GetProperty("reward").GetInt64() : 0;
}
