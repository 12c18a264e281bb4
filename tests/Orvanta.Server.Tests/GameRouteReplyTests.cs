/*
 * Sends real HTTP requests to a test server and checks the JSON a client depends on: status codes,
 * error codes, field names and values. The tests share one server through the class fixture, so
 * each that needs a player logs in with a device id of its own to keep balances, rewards and
 * history apart. Most calls go through the fixture's GameClient, which yields the status and the
 * parsed body. Tests that speak of time rely on the fixture's clock rather than the machine's.
 */
using System.Net;
using System.Text.Json;
using Orvanta.Server.Game;

namespace Orvanta.Server.Tests;

/// <summary>What the client reads of each game route: the methods it may use, the error codes
/// it tells apart, and the fields of the replies.</summary>
public sealed class GameRouteReplyTests(GameServerFixture server) : IClassFixture<GameServerFixture>
{
    private GameClient Client => server.Client;

    /// <summary>
    /// Names come in the order they stand in the JSON, so comparing them with a list checks order
    /// as well as presence.
    /// </summary>
    private static string[] Names(JsonElement body) => [.. body.EnumerateObject().Select(p => p.Name)];

    [Theory]
    [InlineData("/api/login", false)]
    [InlineData("/api/link", false)]
    [InlineData("/api/balance", true)]
    [InlineData("/api/spin", true)]
    [InlineData("/api/scratch", true)]
    [InlineData("/api/reward", true)]
    [InlineData("/api/history", true)]
    [InlineData("/api/progress", true)]
    public async Task Only_the_routes_that_take_a_form_take_a_post(string route, bool postAllowed)
    {
        // The route becomes part of the device id, such as device-post-api-login, giving each case
        // its own player.
        var (token, _) = await Client.LoginAsync("device-post" + route.Replace('/', '-'));

        // One form carries the fields of all the routes, so the same call serves each case and the
        // method is what decides the outcome.
        var (status, body) = await Client.PostAsync(route, ("reqId", 3), ("token", token), ("bet", 1), ("kind", "ad"), ("deviceId", "device-x"), ("accessToken", "x"));

        if (postAllowed)
        {
            Assert.Equal(HttpStatusCode.OK, status);
            // The reply may still be a refusal for another reason; what is ruled out here is a
            // refusal of the method.
            Assert.NotEqual("method_not_allowed", body.TryGetProperty("error", out var error) ? error.GetString() : null);
        }
        else
        {
            Assert.Equal(HttpStatusCode.MethodNotAllowed, status);
            // The refusal still repeats the reqId that was sent, so a client can match it to its
            // request.
            Assert.Equal(("method_not_allowed", 3), (body.GetProperty("error").GetString(), body.GetProperty("reqId").GetInt32()));
        }
    }

    [Fact]
    public async Task Refusals_carry_the_codes_and_figures_the_client_shows()
    {
        var (token, _) = await Client.LoginAsync("device-refusals");

        var (_, unknown) = await Client.GetAsync("/api/balance", ("reqId", "1"), ("token", "no-such-token"));
        // the largest bet, until the balance no longer covers it
        JsonElement tooMuch = default;
        // An unset JsonElement has the kind Undefined, which serves as "not refused yet". Wins can
        // prolong the run, so the number of spins isn't fixed, and 100 is the cap. If no refusal
        // came by then, reading the error below would throw and fail the test.
        for (var i = 0; i < 100 && tooMuch.ValueKind == JsonValueKind.Undefined; i++)
        {
            var (_, spin) = await Client.GetAsync("/api/spin", ("reqId", "2"), ("token", token), ("bet", "1000"));
            if (!spin.GetProperty("ok").GetBoolean())
                tooMuch = spin;
        }
        // Read after the refusal and before the reward: it must equal the balance the refusal
        // reported, and it is the base for the sums below.
        var balance = (await Client.GetAsync("/api/balance", ("reqId", "9"), ("token", token))).Body.GetProperty("balance").GetInt64();
        var (_, daily) = await Client.GetAsync("/api/reward", ("reqId", "3"), ("token", token), ("kind", "daily"));
        var (_, again) = await Client.GetAsync("/api/reward", ("reqId", "4"), ("token", token), ("kind", "daily"));

        Assert.Equal("unknown_token", unknown.GetProperty("error").GetString());
        Assert.Equal(("insufficient_balance", 1_000L, balance),
            (tooMuch.GetProperty("error").GetString(), tooMuch.GetProperty("bet").GetInt64(), tooMuch.GetProperty("balance").GetInt64()));
        // The daily reward adds 1,000 to the balance, and the reply gives the balance after the
        // payment.
        Assert.Equal((true, "daily", 1_000L, balance + 1_000),
            (daily.GetProperty("ok").GetBoolean(), daily.GetProperty("kind").GetString(), daily.GetProperty("amount").GetInt64(), daily.GetProperty("balance").GetInt64()));
        // The second claim pays nothing, so the balance is still just 1,000 above the base, and no
        // claim remains for the day.
        Assert.Equal(("reward_not_available", "daily", balance + 1_000, 0),
            (again.GetProperty("error").GetString(), again.GetProperty("kind").GetString(), again.GetProperty("balance").GetInt64(), again.GetProperty("remainingToday").GetInt32()));
        // Being refused must not push back the time at which the reward returns.
        Assert.Equal(again.GetProperty("nextAt").GetString(), daily.GetProperty("nextAt").GetString());
    }

    [Fact]
    public async Task A_spin_reply_says_its_bet_and_the_progress_says_when_the_daily_reward_comes_back()
    {
        var (token, _) = await Client.LoginAsync("device-spin-reply");

        var (_, spin) = await Client.GetAsync("/api/spin", ("reqId", "5"), ("token", token), ("bet", "7"));
        var (_, scratch) = await Client.GetAsync("/api/scratch", ("reqId", "5"), ("token", token), ("bet", "3"));
        var (_, progress) = await Client.GetAsync("/api/progress", ("reqId", "6"), ("token", token));

        Assert.Equal((7L, 3L), (spin.GetProperty("bet").GetInt64(), scratch.GetProperty("bet").GetInt64()));
        var now = server.Clock.GetUtcNow().UtcDateTime.ToString("O", System.Globalization.CultureInfo.InvariantCulture);
        var daily = progress.GetProperty("daily");
        // This player has claimed nothing, so the reward is available at once and nextAt equals
        // the server's time. The exact match needs the fixture's clock to stand still between the
        // request and the reading above.
        Assert.Equal((now, now), (daily.GetProperty("serverTime").GetString(), daily.GetProperty("nextAt").GetString()));
    }

    [Fact]
    public async Task A_history_without_a_count_is_a_page_of_the_default_size()
    {
        var (token, _) = await Client.LoginAsync("device-history-default");
        // One play more than a page holds, so a reply that returned the whole history would be too
        // long. The smallest stake here, 1, keeps the cost low.
        for (var i = 0; i < HistoryReply.DefaultCount + 1; i++)
            await Client.GetAsync("/api/spin", ("reqId", "7"), ("token", token), ("bet", "1"));

        var (status, page) = await Client.GetAsync("/api/history", ("reqId", "8"), ("token", token));

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.True(page.GetProperty("ok").GetBoolean());
        Assert.Equal(HistoryReply.DefaultCount, page.GetProperty("rows").GetArrayLength());
    }

    [Fact]
    public async Task The_paytable_names_everything_the_paytable_screen_shows()
    {
        // Fetched without token or reqId, which is why it bypasses the client's usual call and why
        // reqId is absent from the names below.
        using var response = await server.Http.GetAsync(new Uri(server.Server.GameUrl, "/api/paytable"));
        var (_, table) = await GameClient.ReadAsync(response);

        // The list is exact: a field added, dropped or moved in the reply fails here.
        Assert.Equal(["ok", "symbols", "wild", "reels", "linePays", "scratchPrizes", "weights", "return", "xpPerCoin"], Names(table));
        Assert.True(table.GetProperty("ok").GetBoolean());
        Assert.Equal(Symbols.All, table.GetProperty("symbols").EnumerateArray().Select(s => s.GetString()));
        Assert.Equal(Symbols.Wild, table.GetProperty("wild").GetString());
        // Both tables are keyed by symbol and must cover each one, the wild included, in the order
        // of Symbols.All.
        Assert.Equal(Symbols.All, Names(table.GetProperty("linePays")));
        Assert.Equal(Symbols.All, Names(table.GetProperty("scratchPrizes")));
        Assert.Equal(1, table.GetProperty("xpPerCoin").GetInt32());
    }
}
