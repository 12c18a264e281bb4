using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using Npgsql;
using Orvanta.Server.Data;

namespace Orvanta.Server.Tests;

public class PostgresStoreTests
{
    private sealed record Spin(bool Ok, string? Error, long Bet, long Win, long Balance);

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
                spins.Add(new Spin(ok, ok ? null : body.GetProperty("error").GetString(), bet, ok ? body.GetProperty("win").GetInt64() : 0, body.GetProperty("balance").GetInt64()));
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
        Assert.Equal(start - accepted.Sum(s => s.Bet) + accepted.Sum(s => s.Win), final.GetProperty("balance").GetInt64());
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
        if (mustRefuse)
            Assert.Contains(spins, s => !s.Ok);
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
        var built = new NpgsqlConnectionStringBuilder(GameStores.ConnectionString(address));
        Assert.Equal((host, port, database, user, password), (built.Host, built.Port, built.Database, built.Username, built.Password));
    }

    [Theory]
    [InlineData("postgres://u:secret@db.local/orvanta?nosuchsetting=1")]
    [InlineData("postgres://u:secret@/orvanta")]
    [InlineData("not=a;valid connection string")]
    public void Unreadable_database_addresses_are_refused_without_repeating_them(string address)
    {
        var refusal = Assert.Throws<ArgumentException>(() => GameStores.ConnectionString(address));
        Assert.DoesNotContain("secret", refusal.Message, StringComparison.Ordinal);
    }
}
