/*
 * Checks the /api/history route by playing through a real game server and comparing the returned
 * rows with what the play replies said. The abstract base holds the tests, and the two sealed
 * classes at the end bind them to a fixture, which decides the store. xUnit shares one fixture
 * among the tests of a class, so each test logs in under device names of its own to keep its row
 * counts predictable. PageAsync fetches a page and checks the success envelope, while the refusal
 * cases call the client directly.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;

namespace Orvanta.Server.Tests;

/// <summary>The cases run once per store, the stores listed at the end of the file.</summary>
public abstract class HistoryRouteTests<TFixture>(TFixture server) : IClassFixture<TFixture>
    where TFixture : GameServerFixture
{
    private GameClient Client => server.Client;

    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);

    private async Task<JsonElement> PageAsync(string token, long? before, int count)
    {
        var parameters = new List<(string, string)> { ("reqId", "40"), ("token", token), ("count", Text(count)) };
        // Without a "before" the newest page comes back; otherwise only rows with a lower seq do.
        if (before is { } b)
            parameters.Add(("before", Text(b)));
        var (status, body) = await Client.GetAsync("/api/history", [.. parameters]);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.True(body.GetProperty("ok").GetBoolean(), body.ToString());
        Assert.Equal(40, body.GetProperty("reqId").GetInt32());
        return body;
    }

    [Fact]
    public async Task Pages_run_newest_first_without_gaps_and_hold_only_the_players_own_rows()
    {
        var (mine, start) = await Client.LoginAsync("device-history-mine");
        var (theirs, _) = await Client.LoginAsync("device-history-theirs");
        var replies = new List<JsonElement>();
        // The start row takes seq 0, these seven spins 1 to 7 and the scratch card 8, which gives
        // the total of 9 expected below.
        for (var spin = 0; spin < 7; spin++)
        {
            replies.Add((await Client.GetAsync("/api/spin", ("token", mine), ("bet", "10"))).Body);
            // the other player plays in between: none of it may show in my pages
            await Client.GetAsync("/api/scratch", ("token", theirs), ("bet", "7"));
        }
        var scratch = (await Client.GetAsync("/api/scratch", ("token", mine), ("bet", "5"))).Body;

        var rows = new List<JsonElement>();
        long? before = null;
        var pages = 0;
        // Each page's "next" is passed back as "before": 8, 7, 6, then 5, 4, 3, then 2, 1, 0. The
        // limit of 10 pages ends the loop if the cursor never turns null.
        do
        {
            var page = await PageAsync(mine, before, 3);
            Assert.Equal(9, page.GetProperty("total").GetInt64());
            rows.AddRange(page.GetProperty("rows").EnumerateArray());
            var next = page.GetProperty("next");
            before = next.ValueKind == JsonValueKind.Null ? null : next.GetInt64();
            pages++;
        }
        while (before is not null && pages < 10);

        // Nine rows fill three pages exactly, so the last full page must already say null; a
        // cursor there would cost a fourth, empty request.
        Assert.Equal(3, pages);
        Assert.Equal([8, 7, 6, 5, 4, 3, 2, 1, 0], rows.Select(r => r.GetProperty("seq").GetInt64()));
        var newest = rows[0];
        Assert.Equal("scratch", newest.GetProperty("kind").GetString());
        Assert.Equal(5, newest.GetProperty("bet").GetInt64());
        Assert.Equal(scratch.GetProperty("win").GetInt64(), newest.GetProperty("win").GetInt64());
        Assert.Equal(string.Join(' ', scratch.GetProperty("cells").EnumerateArray().Select(c => c.GetString())), newest.GetProperty("outcome").GetString());
        Assert.Equal(scratch.GetProperty("balance").GetInt64(), newest.GetProperty("balance").GetInt64());
        for (var spin = 0; spin < 7; spin++)
        {
            // Rows run newest first with the scratch card at index 0, so spin 0 (seq 1) is at
            // index 7 and spin 6 (seq 7) at index 1.
            var row = rows[7 - spin];
            Assert.Equal("spin", row.GetProperty("kind").GetString());
            Assert.Equal(10, row.GetProperty("bet").GetInt64());
            Assert.Equal(replies[spin].GetProperty("win").GetInt64(), row.GetProperty("win").GetInt64());
            Assert.Equal(replies[spin].GetProperty("balance").GetInt64(), row.GetProperty("balance").GetInt64());
            Assert.Equal(string.Join(' ', replies[spin].GetProperty("reels").EnumerateArray().Select(r => r.GetProperty("symbol").GetString())),
                row.GetProperty("outcome").GetString());
        }
        // The opening coins are booked as a win on a bet of 0, so balances can be followed from
        // the first row on.
        var first = rows[^1];
        Assert.Equal(("start", 0L, start, start), (first.GetProperty("kind").GetString(), first.GetProperty("bet").GetInt64(),
            first.GetProperty("win").GetInt64(), first.GetProperty("balance").GetInt64()));
        // The times are compared exactly, so the fixture's clock must not move between the login
        // and this line.
        Assert.Equal(server.Clock.GetUtcNow(), DateTimeOffset.Parse(first.GetProperty("time").GetString()!, CultureInfo.InvariantCulture));

        // the other player's ledger: their own start and seven scratch cards only
        var other = await PageAsync(theirs, null, 50);
        Assert.Equal(8, other.GetProperty("total").GetInt64());
        Assert.Equal(["scratch", "scratch", "scratch", "scratch", "scratch", "scratch", "scratch", "start"],
            other.GetProperty("rows").EnumerateArray().Select(r => r.GetProperty("kind").GetString()));
        // The start row is last and has no bet of 7, so it is left out.
        Assert.All(other.GetProperty("rows").EnumerateArray().SkipLast(1), r => Assert.Equal(7, r.GetProperty("bet").GetInt64()));

        // a page asked for from past the end, and one from before the first row
        Assert.Equal(8, (await PageAsync(mine, 1_000, 1)).GetProperty("rows")[0].GetProperty("seq").GetInt64());
        // No seq lies below 0, so this is a valid request with an empty page and no cursor, not an
        // error.
        var none = await PageAsync(mine, 0, 5);
        Assert.Equal(0, none.GetProperty("rows").GetArrayLength());
        Assert.Equal(JsonValueKind.Null, none.GetProperty("next").ValueKind);

        // a form post gives the same page
        var posted = await Client.PostAsync("/api/history", ("reqId", 41), ("token", mine), ("count", 2), ("before", 8));
        // The bound is exclusive: "before" 8 starts at 7.
        Assert.Equal([7, 6], posted.Body.GetProperty("rows").EnumerateArray().Select(r => r.GetProperty("seq").GetInt64()));
    }

    /// <summary>
    /// The counts sit just outside the accepted range, and 4294967297 is 2^32 + 1, which would pass
    /// as 1 if cut to 32 bits. An unknown token is a game-level refusal with status 200, while a
    /// missing one is malformed with 400.
    /// </summary>
    [Theory]
    [InlineData("count=0", HttpStatusCode.BadRequest, "malformed")]
    [InlineData("count=201", HttpStatusCode.BadRequest, "malformed")]
    [InlineData("count=ten", HttpStatusCode.BadRequest, "malformed")]
    [InlineData("before=-1", HttpStatusCode.BadRequest, "malformed")]
    [InlineData("before=4294967297", HttpStatusCode.BadRequest, "malformed")]
    [InlineData("before=1.5", HttpStatusCode.BadRequest, "malformed")]
    [InlineData("token=none", HttpStatusCode.OK, "unknown_token")]
    [InlineData("token=", HttpStatusCode.BadRequest, "malformed")]
    public async Task Bad_parameters_are_refused_with_a_json_error(string parameter, HttpStatusCode expected, string error)
    {
        // A good token is the starting point, so the one parameter changed below is the only
        // reason to refuse.
        var (token, _) = await Client.LoginAsync("device-history-bad");
        var (key, value) = (parameter.Split('=')[0], parameter.Split('=')[1]);
        var parameters = new Dictionary<string, string> { ["reqId"] = "42", ["token"] = token };
        // This adds "count" or "before", but overwrites the good token when the case is about the
        // token.
        parameters[key] = value;
        // The "token=" case stands for a request without the parameter, not for one with an empty
        // value.
        if (key == "token" && value.Length == 0)
            parameters.Remove("token");

        var (status, body) = await Client.GetAsync("/api/history", [.. parameters.Select(p => (p.Key, p.Value))]);

        Assert.Equal(expected, status);
        Assert.False(body.GetProperty("ok").GetBoolean());
        Assert.Equal(error, body.GetProperty("error").GetString());
        // The request id is echoed in refusals too, so a caller can match the error to its
        // request.
        Assert.Equal(42, body.GetProperty("reqId").GetInt32());
    }
}

/// <summary>
/// The base is abstract and is not run by itself; a further store needs a fixture derived from
/// GameServerFixture and a sealed class like these.
/// </summary>
public sealed class HistoryRouteTestsOnSqlite(GameServerFixture server) : HistoryRouteTests<GameServerFixture>(server);

public sealed class HistoryRouteTestsOnPostgres(PostgresGameServerFixture server) : HistoryRouteTests<PostgresGameServerFixture>(server);
