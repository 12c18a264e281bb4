using System.Globalization;
using System.Text.Json;
using Orvanta.Server.Game;

namespace Orvanta.Server.Tests;

/// <summary>XP, levels and the daily reward's countdown, once per store (the stores at the end of the file).</summary>
public abstract class ProgressRouteTests<TFixture>(TFixture server) : IClassFixture<TFixture>
    where TFixture : GameServerFixture
{
    private GameClient Client => server.Client;

    [Fact]
    public async Task Every_coin_bet_is_one_xp_and_reaching_a_level_pays_its_reward_in_the_ledger()
    {
        var (token, start) = await Client.LoginAsync("device-level-up");

        var (_, before) = await Client.GetAsync("/api/progress", ("token", token));
        var (_, small) = await Client.GetAsync("/api/spin", ("token", token), ("bet", "1"));
        var (_, big) = await Client.GetAsync("/api/spin", ("token", token), ("bet", "999"));

        Assert.Equal((0, 1, 0, 1000), Standing(before));
        Assert.Equal((1, 1, 0, 1000), Standing(small));
        Assert.Equal(JsonValueKind.Null, small.GetProperty("levelUp").ValueKind);
        Assert.Equal((1000, 2, 1000, 3000), Standing(big));
        var levelUp = big.GetProperty("levelUp");
        Assert.Equal(2, levelUp.GetProperty("level").GetInt32());
        Assert.Equal(Levels.RewardFor(2), levelUp.GetProperty("reward").GetInt64());
        // the spin's balance is its own row's; the reward's row follows it
        Assert.Equal(big.GetProperty("balance").GetInt64() + Levels.RewardFor(2), levelUp.GetProperty("balance").GetInt64());
        var (_, balance) = await Client.GetAsync("/api/balance", ("token", token));
        Assert.Equal(levelUp.GetProperty("balance").GetInt64(), balance.GetProperty("balance").GetInt64());

        var rows = await LedgerAsync(token);
        Assert.Equal(["level", "spin", "spin", "start"], rows.Select(r => r.Kind));
        Assert.Equal((0L, Levels.RewardFor(2), "level 2"), (rows[0].Bet, rows[0].Paid, rows[0].Outcome));
        Assert.Equal(start, rows[^1].Balance);
        AssertChained(rows);
        var (_, after) = await Client.GetAsync("/api/progress", ("token", token));
        Assert.Equal((1000, 2, 1000, 3000), Standing(after));
        Assert.Equal(Levels.RewardFor(3), after.GetProperty("nextLevelReward").GetInt64());
    }

    [Fact]
    public async Task Spins_that_cross_a_level_together_pay_it_once()
    {
        var (token, _) = await Client.LoginAsync("device-level-race");

        // ten bets of 100 fit the start balance whatever order they run in, and make 1,000 XP
        var spins = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ => Client.GetAsync("/api/spin", ("token", token), ("bet", "100"))));

        Assert.All(spins, s => Assert.True(s.Body.GetProperty("ok").GetBoolean()));
        Assert.Single(spins, s => s.Body.GetProperty("levelUp").ValueKind == JsonValueKind.Object);
        var rows = await LedgerAsync(token);
        Assert.Equal("level 2", Assert.Single(rows, r => r.Kind == "level").Outcome);
        AssertChained(rows);
        var (_, progress) = await Client.GetAsync("/api/progress", ("token", token));
        Assert.Equal((1000, 2, 1000, 3000), Standing(progress));
    }

    [Fact]
    public async Task A_scratch_card_earns_no_xp()
    {
        var (token, _) = await Client.LoginAsync("device-scratch-xp");

        await Client.GetAsync("/api/scratch", ("token", token), ("bet", "1000"));

        var (_, progress) = await Client.GetAsync("/api/progress", ("token", token));
        Assert.Equal((0, 1, 0, 1000), Standing(progress));
        Assert.DoesNotContain(await LedgerAsync(token), r => r.Kind == "level");
    }

    [Fact]
    public async Task The_daily_reward_counts_down_to_the_next_utc_day_on_the_servers_clock()
    {
        var (token, _) = await Client.LoginAsync("device-daily-countdown");

        var (_, before) = await Client.GetAsync("/api/progress", ("token", token));
        var (_, claimed) = await Client.GetAsync("/api/reward", ("token", token), ("kind", "daily"));
        var (_, refused) = await Client.GetAsync("/api/reward", ("token", token), ("kind", "daily"));
        var (_, after) = await Client.GetAsync("/api/progress", ("token", token));

        var now = server.Clock.GetUtcNow();
        var midnight = new DateTimeOffset(now.UtcDateTime.Date.AddDays(1), TimeSpan.Zero);
        var toMidnight = (long)Math.Ceiling((midnight - now).TotalSeconds);
        Assert.Equal((true, 0L), Daily(before.GetProperty("daily")));
        Assert.Equal(1000, before.GetProperty("daily").GetProperty("amount").GetInt64());
        Assert.Equal(toMidnight, claimed.GetProperty("secondsToNext").GetInt64());
        Assert.Equal("reward_not_available", refused.GetProperty("error").GetString());
        Assert.Equal(toMidnight, refused.GetProperty("secondsToNext").GetInt64());
        Assert.Equal((false, toMidnight), Daily(after.GetProperty("daily")));
        Assert.Equal(midnight, DateTimeOffset.Parse(after.GetProperty("daily").GetProperty("nextAt").GetString()!, CultureInfo.InvariantCulture));
        Assert.Equal(now, DateTimeOffset.Parse(after.GetProperty("daily").GetProperty("serverTime").GetString()!, CultureInfo.InvariantCulture));

        server.Clock.Advance(midnight - now);
        var (_, nextDay) = await Client.GetAsync("/api/progress", ("token", token));
        Assert.Equal((true, 0L), Daily(nextDay.GetProperty("daily")));
    }

    [Fact]
    public async Task The_paytable_tells_the_reel_weights_and_the_return_they_make()
    {
        using var response = await server.Http.GetAsync(new Uri(server.Server.GameUrl, "/api/paytable"));
        using var reply = System.Text.Json.JsonDocument.Parse(await response.Content.ReadAsStringAsync());

        var root = reply.RootElement;
        Assert.Equal(Paytable.Weights, root.GetProperty("weights").EnumerateArray().Select(w => w.GetInt32()));
        Assert.Equal(MachineReturn.Expected, root.GetProperty("return").GetDouble(), 6);
        Assert.InRange(root.GetProperty("return").GetDouble(), 0.90, 0.97);

        // the game's client matches answers by reqId: asked with one, the table comes back with it first
        var (_, echoed) = await Client.GetAsync("/api/paytable", ("reqId", "12"));
        Assert.Equal("reqId", echoed.EnumerateObject().First().Name);
        Assert.Equal(12, echoed.GetProperty("reqId").GetInt32());
        Assert.Equal(root.GetProperty("return").GetDouble(), echoed.GetProperty("return").GetDouble());
    }

    private static (long Xp, int Level, long LevelXp, long NextLevelXp) Standing(JsonElement reply) =>
        (reply.GetProperty("xp").GetInt64(), reply.GetProperty("level").GetInt32(), reply.GetProperty("levelXp").GetInt64(), reply.GetProperty("nextLevelXp").GetInt64());

    private static (bool Available, long SecondsToNext) Daily(JsonElement daily) =>
        (daily.GetProperty("available").GetBoolean(), daily.GetProperty("secondsToNext").GetInt64());

    private sealed record Row(long Seq, string Kind, long Bet, long Paid, string Outcome, long Balance);

    private async Task<List<Row>> LedgerAsync(string token)
    {
        var (_, page) = await Client.GetAsync("/api/history", ("token", token), ("count", "200"));
        return page.GetProperty("rows").EnumerateArray()
            .Select(r => new Row(r.GetProperty("seq").GetInt64(), r.GetProperty("kind").GetString()!, r.GetProperty("bet").GetInt64(), r.GetProperty("win").GetInt64(),
                r.GetProperty("outcome").GetString()!, r.GetProperty("balance").GetInt64()))
            .ToList();
    }

    // newest first: each row's balance is the older one's less its bet plus what it paid
    private static void AssertChained(List<Row> rows)
    {
        for (var n = 0; n < rows.Count - 1; n++)
            Assert.Equal(rows[n + 1].Balance - rows[n].Bet + rows[n].Paid, rows[n].Balance);
    }
}

public sealed class ProgressRouteTestsOnSqlite(GameServerFixture server) : ProgressRouteTests<GameServerFixture>(server);

public sealed class ProgressRouteTestsOnPostgres(PostgresGameServerFixture server) : ProgressRouteTests<PostgresGameServerFixture>(server);

public class LevelTests
{
    [Theory]
    [InlineData(0, 1)]
    [InlineData(999, 1)]
    [InlineData(1000, 2)]
    [InlineData(2999, 2)]
    [InlineData(3000, 3)]
    [InlineData(5999, 3)]
    [InlineData(6000, 4)]
    [InlineData(-5, 1)]
    public void A_level_begins_at_its_threshold(long xp, int level) => Assert.Equal(level, Levels.LevelOf(xp));

    [Theory]
    [InlineData(10)]
    [InlineData(1_000)]
    [InlineData(44_721)]
    [InlineData(999_999)]
    public void The_level_of_each_threshold_and_the_xp_just_below_it_agree_with_the_thresholds(int level)
    {
        // the square root in LevelOf rounds; the thresholds themselves are exact
        Assert.Equal(level, Levels.LevelOf(Levels.XpToReach(level)));
        Assert.Equal(level - 1, Levels.LevelOf(Levels.XpToReach(level) - 1));
        Assert.Equal(level, Levels.LevelOf(Levels.XpToReach(level + 1) - 1));
    }
}
