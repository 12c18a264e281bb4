using System.Collections.Concurrent;
using System.Globalization;
using System.Net;

namespace Orvanta.Server.Tests;

public class SpinLoadTests
{
    private sealed record Spin(HttpStatusCode Status, bool Ok, string? Error, long Bet, long Win, long Balance, long LevelReward);

    [Theory]
    [InlineData(50, 40, 3_000, 10, false)]  // 2,000 spins that mostly go through
    [InlineData(50, 4, 50, 10, true)]       // far more bets than the balance covers
    public async Task Concurrent_spins_of_one_player_keep_the_books_and_never_overdraw(int clients, int spinsEach, long startBalance, long bet, bool mustRefuse)
    {
        using var folder = new TempFolder();
        var server = await OrvantaServer.StartAsync(GameServerFixture.Options(folder.Sub("data"), seed: 7, startBalance: startBalance));
        using var loginHttp = new HttpClient();
        var (token, start) = await new GameClient(loginHttp, server.GameUrl).LoginAsync("device-load");
        var spins = new ConcurrentBag<Spin>();

        await Task.WhenAll(Enumerable.Range(0, clients).Select(async client =>
        {
            // each client on its own connection, as separate players' devices would be
            using var http = new HttpClient();
            var game = new GameClient(http, server.GameUrl);
            for (var i = 0; i < spinsEach; i++)
            {
                var reqId = (client * spinsEach + i).ToString(CultureInfo.InvariantCulture);
                var (status, body) = await game.GetAsync("/api/spin", ("reqId", reqId), ("token", token), ("bet", bet.ToString(CultureInfo.InvariantCulture)));
                var ok = body.GetProperty("ok").GetBoolean();
                spins.Add(new Spin(
                    status, ok, ok ? null : body.GetProperty("error").GetString(), bet,
                    ok ? body.GetProperty("win").GetInt64() : 0, body.GetProperty("balance").GetInt64(), LevelReward(body)));
            }
        }));
        var (_, final) = await new GameClient(loginHttp, server.GameUrl).GetAsync("/api/balance", ("token", token));
        // the server holds its file exclusively while it runs
        await server.DisposeAsync();

        Assert.Equal(clients * spinsEach, spins.Count);
        Assert.All(spins, s => Assert.Equal(HttpStatusCode.OK, s.Status));
        Assert.All(spins, s => Assert.True(s.Ok || s.Error == "insufficient_balance", s.Error));
        Assert.All(spins, s => Assert.True(s.Balance >= 0));
        Assert.All(spins.Where(s => !s.Ok), s => Assert.True(s.Balance < s.Bet));
        var accepted = spins.Where(s => s.Ok).ToArray();
        Assert.Equal(start - accepted.Sum(s => s.Bet) + accepted.Sum(s => s.Win) + accepted.Sum(s => s.LevelReward), final.GetProperty("balance").GetInt64());
        // the ledger recorded each accepted spin once, none lost or applied twice, each row following from the one before
        using (var database = GameFile.Open(Path.Combine(folder.Path, "data")))
        {
            using var plays = database.CreateCommand();
            plays.CommandText = "SELECT COUNT(*), COALESCE(SUM(bet), 0), COALESCE(SUM(paid), 0) FROM ledger WHERE kind = 'spin'";
            using (var row = plays.ExecuteReader())
            {
                Assert.True(row.Read());
                Assert.Equal((accepted.Length, accepted.Sum(s => s.Bet), accepted.Sum(s => s.Win)), (row.GetInt32(0), row.GetInt64(1), row.GetInt64(2)));
            }
            using var chain = database.CreateCommand();
            chain.CommandText = """
                SELECT COUNT(*) FROM (
                    SELECT seq, balance, bet, paid, LAG(balance) OVER (PARTITION BY player_id ORDER BY seq) AS before,
                           LAG(seq) OVER (PARTITION BY player_id ORDER BY seq) AS previous
                    FROM ledger)
                WHERE seq > 0 AND (previous IS NOT seq - 1 OR balance != before - bet + paid)
                """;
            Assert.Equal(0L, (long)chain.ExecuteScalar()!);
        }
        if (mustRefuse)
            Assert.Contains(spins, s => !s.Ok);
    }

    // the coins a reply says its spin's XP paid for a level reached, 0 for none
    private static long LevelReward(System.Text.Json.JsonElement body) =>
        body.TryGetProperty("levelUp", out var up) && up.ValueKind == System.Text.Json.JsonValueKind.Object ? up.GetProperty("reward").GetInt64() : 0;
}
