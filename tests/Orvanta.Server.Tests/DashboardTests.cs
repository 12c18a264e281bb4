/*
 * Checks the path from collected events to dashboard: DashboardFigures.Of turns events into
 * figures, DashboardPage.Render draws them, and a running server hands out both the page and the
 * JSON. The expected numbers are worked out by hand from a shared list of events, so a change to
 * that list moves the figures in several tests. The second class runs the same figures through
 * AnalyticsStore on disk, taking DashboardFigures.Of as the yardstick for what a store must
 * report. There, a temporary folder and a hand-moved clock stand in for real storage and time.
 */
using System.Net;
using System.Text.Json.Nodes;
using Orvanta.Server.Analytics;
using Orvanta.Server.Game;

namespace Orvanta.Server.Tests;

/// <summary>The dashboard's figures from a small set of events, and the page drawn from them
/// with nothing from outside and every client text escaped.</summary>
public sealed class DashboardTests
{
    /// <summary>
    /// The default time of 7200 is exactly the start of an hour, so events that give no time share
    /// one bucket. 7300 falls in that same bucket and 11000 in the one that starts at 10800.
    /// </summary>
    private static CollectedEvent Ga(string category, string name, double? value = null, long at = 7200, string user = "p1")
        => new(AnalyticsStore.GameAnalytics, category, name, value, null, user, at);

    /// <summary>
    /// Sixteen events: thirteen in the hour from 7200 and three in the hour from 10800, namely the
    /// scratch bet, the scratch win and the Firebase event. Adding, removing or retiming one
    /// changes the counts asserted below.
    /// </summary>
    private static readonly CollectedEvent[] s_events =
    [
        Ga("user", "user"),
        Ga("design", "spin:bet", 100), Ga("design", "spin:win", 0),
        Ga("design", "spin:bet", 100), Ga("design", "spin:win", 250, at: 7300),
        Ga("design", "scratch:bet", 50, at: 11000), Ga("design", "scratch:win", 100, at: 11000),
        Ga("design", "ad_shown_video"), Ga("design", "ad_rewarded", 200), Ga("design", "login", 1, user: "p2"), Ga("design", "login_social", user: "p2"), Ga("design", "share_win", 2500),
        Ga("progression", "Complete:level_1"), Ga("progression", "Start:level_2"), Ga("progression", "Complete:level_1", user: "p2"),
        new(AnalyticsStore.Firebase, "event", "spin", null, null, "fb1", 11000),
    ];

    [Fact]
    public void FiguresCountEachKindOfEventAndTheRunningReturn()
    {
        var f = DashboardFigures.Of(s_events);

        Assert.Equal([(7200L, 13), (10800L, 3)], f.EventsPerHour);
        // Two bets of 100 and wins of 0 and 250 give 250 / 200 = 1.25. The Firebase event named
        // spin is not among the two spins, though it does count towards its hour.
        Assert.Equal((2L, 200.0, 250.0, 1.25), (f.Spins, f.SpinBet, f.SpinWon, f.SpinReturn));
        // The return is cumulative, not per spin: 0 / 100 after the first spin, then 250 / 200
        // after the second.
        Assert.Equal([(1L, 0.0), (2L, 1.25)], f.ReturnBySpin);
        Assert.Equal((1L, 50.0, 100.0), (f.ScratchCards, f.ScratchBet, f.ScratchWon));
        // The 200 coins come from the value of ad_rewarded. The 2500 on share_win counts as one
        // share and adds nothing to the spin winnings checked above.
        Assert.Equal((1L, 1L, 200.0, 1L, 1L, 1L, 1L), (f.AdsShown, f.AdRewards, f.AdCoins, f.Logins, f.SocialLogins, f.Shares, f.Sessions));
        // the Firebase side's instance id is the same install as a GameAnalytics user: not a third player
        Assert.Equal(2, f.Players);
        // Both players completed level 1, hence the pair (1, 2). The Start:level_2 event adds no
        // entry, as starting a level is not completing it.
        Assert.Equal([(1, 2)], f.Levels);
    }

    [Fact]
    public void ThePageShowsTheFiguresAgainstThePaytableAndEscapesWhatClientsSent()
    {
        // The event's name is the text under attack here, because names sent by clients reach the
        // page.
        var hostile = Ga("design", "<script>alert(1)</script>");
        var page = DashboardPage.Render(DashboardFigures.Of([.. s_events, hostile]), MachineReturn.Expected, DateTimeOffset.UnixEpoch);

        // The hostile event carries no bet or win, so the observed return stays at the 1.25 of the
        // shared events. The 94.9 % comes from MachineReturn.Expected.
        Assert.Contains("<b id=\"observed-return\">125.0 %</b> against 94.9 %", page, StringComparison.Ordinal);
        Assert.Contains("<polyline", page, StringComparison.Ordinal);
        // This looks at the whole page, so it also fails if the page gains a script element of its
        // own.
        Assert.DoesNotContain("<script", page, StringComparison.Ordinal);
        // Any absolute address contains these characters, so a linked font, style sheet or image
        // breaks this, and so does an SVG namespace written out as an address.
        Assert.DoesNotContain("://", page, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(3, 3, 3)]
    [InlineData(20_001, 400, 520)] // the chart is 510 pixels wide
    public void TheReturnLineHasAPointPerSpinUntilThinnedToThePixelsAndEndsOnTheLastSpin(int spins, int fewest, int most)
    {
        var events = new List<CollectedEvent>();
        // Each spin needs its bet and its win, in that order. With all wins but the last at zero,
        // the running return stays at 0 until the final spin; for three spins it ends at 100,000 /
        // 300.
        for (var i = 0; i < spins; i++)
            events.AddRange([Ga("design", "spin:bet", 100), Ga("design", "spin:win", i == spins - 1 ? 100_000 : 0)]);
        var figures = DashboardFigures.Of(events);
        var page = DashboardPage.Render(figures, MachineReturn.Expected, DateTimeOffset.UnixEpoch);

        // Points are "x,y" pairs parted by spaces. Without a match the split yields one empty
        // string, which would pass a count of one, but reading its y below then throws.
        var line = System.Text.RegularExpressions.Regex.Match(page, "<polyline [^>]*points=\"([^\"]*)\"").Groups[1].Value.Split(' ');
        Assert.InRange(line.Length, fewest, most);
        // the last spin's big win lifts the line's end: it is the highest point drawn
        var ys = line.Select(p => double.Parse(p.Split(',')[1], System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        // SVG's y axis grows downwards, so the highest point has the smallest y. If thinning
        // dropped the last spin, the line would stay flat and this comparison alone could still
        // hold for equal values; the largest win is placed last so that the drawn end has
        // something to show.
        Assert.Equal(ys.Min(), ys[^1]);
    }

    [Fact]
    public async Task TheServerServesThePageAndItsFigures()
    {
        var data = Directory.CreateTempSubdirectory("orvanta-dashboard-").FullName;
        try
        {
            // Declared inside the try, the server is disposed before the finally block runs, so
            // its files are closed by the time the folder is deleted.
            await using var server = await OrvantaServer.StartAsync(new ServerOptions { StandIns = true, DataDirectory = data, ConfigureLogging = _ => { } });
            // Events go straight into the server's store, so this covers serving the figures and
            // not collecting them over HTTP.
            server.Analytics.Add(s_events);
            using var http = new HttpClient();

            using var page = await http.GetAsync(new Uri(server.GameUrl, "/analytics/"));
            // GetStringAsync throws on an unsuccessful status, so this route needs no status check
            // of its own.
            var figures = JsonNode.Parse(await http.GetStringAsync(new Uri(server.GameUrl, "/analytics/figures.json")))!;

            Assert.Equal(HttpStatusCode.OK, page.StatusCode);
            Assert.Equal("text/html", page.Content.Headers.ContentType?.MediaType);
            // Single also fails when the header is missing or sent twice.
            Assert.StartsWith("default-src 'none'", page.Headers.GetValues("Content-Security-Policy").Single(), StringComparison.Ordinal);
            Assert.Equal(2, (int)figures["spins"]!);
            // Rounding to three places gives the same figure the page shows as 94.9 %.
            Assert.Equal(0.949, Math.Round((double)figures["expectedReturn"]!, 3));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// With a key set, the key decides: the right one is accepted as Basic or Bearer, even with a
    /// forwarding header. With no key, the forwarding header alone turns OK into NotFound, so the
    /// dashboard does not even admit it exists.
    /// </summary>
    public static TheoryData<string?, string?, string?, HttpStatusCode> Viewers() => new()
    {
        // the server's key, the Authorization header, a forwarding header, the answer
        { "studio-key", null, null, HttpStatusCode.Unauthorized },
        { "studio-key", "Bearer not-the-key", null, HttpStatusCode.Unauthorized },
        { "studio-key", "Basic " + Convert.ToBase64String("studio:not-the-key"u8), null, HttpStatusCode.Unauthorized },
        { "studio-key", "Basic " + Convert.ToBase64String("studio:studio-key"u8), "203.0.113.9", HttpStatusCode.OK },
        { "studio-key", "Bearer studio-key", null, HttpStatusCode.OK },
        // without a key only this machine, straight to the server, sees it
        { null, null, "203.0.113.9", HttpStatusCode.NotFound },
        { null, null, null, HttpStatusCode.OK },
    };

    [Theory]
    [MemberData(nameof(Viewers))]
    public async Task TheDashboardAnswersWhoeverGivesItsKeyAndWithoutOneOnlyThisMachine(string? key, string? authorization, string? forwardedFor, HttpStatusCode expected)
    {
        var data = Directory.CreateTempSubdirectory("orvanta-dashboard-key-").FullName;
        try
        {
            await using var server = await OrvantaServer.StartAsync(new ServerOptions { StandIns = true, DataDirectory = data, DashboardKey = key, ConfigureLogging = _ => { } });
            using var http = new HttpClient();
            // The page and its figures must give the same answer, or the numbers could be read
            // around a refused page.
            foreach (var path in new[] { "/analytics/", "/analytics/figures.json" })
            {
                // A request message can be sent once, so each path gets a new one.
                using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(server.GameUrl, path));
                if (authorization is not null)
                    request.Headers.TryAddWithoutValidation("Authorization", authorization);
                if (forwardedFor is not null)
                    request.Headers.TryAddWithoutValidation("X-Forwarded-For", forwardedFor);
                using var response = await http.SendAsync(request);
                Assert.Equal(expected, response.StatusCode);
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}

/// <summary>The collector's store: figures kept up across restarts without reading the events
/// again, and events kept no longer and no more than set.</summary>
public sealed class AnalyticsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so neither the folder nor the clock
    /// is shared between tests.
    /// </summary>
    private readonly TempFolder _folder = new();
    private readonly ManualClock _clock = new(new DateTimeOffset(2026, 12, 1, 0, 0, 0, TimeSpan.Zero));

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The event time is fixed, so events made here differ in name, value and user but fall in the
    /// same hour.
    /// </summary>
    private static CollectedEvent Spin(string name, double value, string user = "p1")
        => new(AnalyticsStore.GameAnalytics, "design", name, value, null, user, 1_766_000_000);

    [Fact]
    public void TheFiguresOfAStoreAreThoseOfItsEventsAndOutliveARestart()
    {
        CollectedEvent[] events = [Spin("spin:bet", 100), Spin("spin:win", 250), Spin("spin:bet", 100, "p2"), Spin("spin:win", 0, "p2"),
            new(AnalyticsStore.GameAnalytics, "progression", "Complete:level_3", null, 10, "p2", 1_766_003_600)];
        var expected = DashboardFigures.Of(events);
        using (var store = AnalyticsStore.Open(_folder.Path, TimeSpan.FromDays(90), 1_000, _clock))
        {
            // Two batches show that the figures add up across calls: the second brings a new
            // player, and its last event lies 3,600 seconds later, in the next hour.
            store.Add(events[..2]);
            store.Add(events[2..]);
            Assert.Equivalent(expected, store.Figures(), strict: true);
        }
        // The first store was disposed at the end of its block, so these figures can come from
        // nothing but the folder.
        using var reopened = AnalyticsStore.Open(_folder.Path, TimeSpan.FromDays(90), 1_000, _clock);
        Assert.Equivalent(expected, reopened.Figures(), strict: true);
        Assert.Equal(2, reopened.Figures().Players);
    }

    [Fact]
    public void EventsGoAfterTheRetentionTimeAndBeyondTheMostKeptButTheFiguresStillCountThem()
    {
        using var store = AnalyticsStore.Open(_folder.Path, TimeSpan.FromDays(1), 10, _clock);
        // Old and new events carry the same event time. What sets them apart is the order of
        // adding and the two-day step of the clock between.
        store.Add([.. Enumerable.Range(0, 6).Select(i => Spin("spin:bet", 1, "old" + i))]);
        _clock.Advance(TimeSpan.FromDays(2));
        store.Add([Spin("spin:bet", 1, "new")]);

        Assert.Equal(1, store.Count());
        // the players of the old events were not seen since: only the new one counts
        Assert.Equal((7L, 7.0, 1L), (store.Figures().Events, store.Figures().SpinBet, store.Figures().Players));

        store.Add([.. Enumerable.Range(0, 25).Select(i => Spin("spin:bet", 1, "new"))]);
        // One event kept plus 25 more makes 26, cut to the limit of 10, while the running total
        // goes on from 7 to 32.
        Assert.Equal(10, store.Count());
        Assert.Equal(32, store.Figures().Events);

        // no more players are kept than events
        store.Add([.. Enumerable.Range(0, 15).Select(i => Spin("spin:bet", 1, "many" + i))]);
        Assert.Equal(10, store.Figures().Players);
    }

    [Fact]
    public void AStoreKeptBeforeItsFiguresWereIsCountedOnceWhenItOpensAndLosesNoEvent()
    {
        // The store's file is built by hand with an events table and no figures. Pooling is off so
        // that disposing the connection really closes the file before the store opens it.
        using (var old = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(_folder.Path, AnalyticsStore.FileName) + ";Pooling=False"))
        {
            old.Open();
            using var command = old.CreateCommand();
            command.CommandText = """
                CREATE TABLE events (
                    id INTEGER PRIMARY KEY AUTOINCREMENT, service TEXT NOT NULL, category TEXT NOT NULL, name TEXT NOT NULL,
                    value REAL, score INTEGER, user TEXT NOT NULL, at INTEGER NOT NULL);
                INSERT INTO events (service, category, name, value, score, user, at) VALUES
                    ('gameanalytics', 'design', 'spin:bet', 100, NULL, 'p1', 1766000000),
                    ('gameanalytics', 'design', 'spin:win', 300, NULL, 'p1', 1766000000),
                    ('firebase', 'event', 'spin', NULL, NULL, 'fb1', 1766000000);
                """;
            command.ExecuteNonQuery();
        }
        // the clock is near the events' time: none is past its retention
        var clock = new ManualClock(DateTimeOffset.FromUnixTimeSeconds(1_766_000_100));

        using var store = AnalyticsStore.Open(_folder.Path, TimeSpan.FromDays(90), 1_000, clock);
        store.Add([Spin("spin:bet", 100, "p2")]);

        Assert.Equal(4, store.Count());
        var f = store.Figures();
        // Two bets and one win make one spin, so a spin is counted at its win. Counting the old
        // rows twice would give bets of 300 and wins of 600. The Firebase id adds an event but no
        // player, leaving p1 and p2.
        Assert.Equal((4L, 1L, 200.0, 300.0, 2L), (f.Events, f.Spins, f.SpinBet, f.SpinWon, f.Players));
    }
}
