/*
 * Each test builds its clients through Firebase and GameAnalytics, records events, drains the
 * senders and compares what the collector stored, read back as short strings by Taken. Queue files
 * and the server's data lie under one temporary folder, and whatever must be closed is listed in
 * _owned for DisposeAsync. Sending runs beside the test, so a result is read only after a drain, a
 * polled condition or a fixed delay. Tests that need a collector to be absent choose a port with
 * FreePort first and start the server on it later, or not at all.
 */
using System.Net;
using System.Net.Sockets;
using Orvanta.Engine;
using Orvanta.Platform.Analytics;
using Orvanta.Server;

namespace Orvanta.Platform.Tests;

/// <summary>Both analytics clients against the server's collector over loopback: what arrives,
/// a collector that is down for a while, a queue left behind by a killed program, and which
/// refusals drop a batch.</summary>
public sealed class AnalyticsClientTests : IAsyncLifetime
{
    /// <summary>
    /// Short enough that a refused client tries again several times within the fixed delays below,
    /// and soon after a collector appears.
    /// </summary>
    private static readonly RetryPauses Quick = new(TimeSpan.FromMilliseconds(50), TimeSpan.FromMilliseconds(200));
    /// <summary>
    /// An upper bound for drains and polling, not a wait: a passing test goes on as soon as its
    /// condition holds.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>
    /// xUnit makes a new instance for each test, so no test sees another's queue files.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("orvanta-analytics-").FullName;
    private readonly List<IAsyncDisposable> _owned = [];
    // the clients log from their own threads, which only the process's sinks hear
    private readonly LogCapture _log = new();

    public AnalyticsClientTests() => Log.AddSink(_log);

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // Newest first, so a client made after its server closes before it. The static form is
        // needed because _owned.Reverse() would pick the list's own method, which reverses in
        // place and returns nothing to loop over.
        foreach (var owned in Enumerable.Reverse(_owned))
            await owned.DisposeAsync();
        // Removed only after the clients have closed, so their last messages are still captured;
        // left in place, the sink would go on collecting from later tests.
        Log.RemoveSink(_log);
        // Last, because the server and the queues keep their files in this folder until they are
        // disposed.
        Directory.Delete(_data, recursive: true);
    }

    /// <summary>
    /// Without a url, port 0 lets the system choose, and callers read the real address from
    /// GameUrl. A url is passed when clients already point at a fixed port.
    /// </summary>
    private async Task<RunningServer> StartServerAsync(string? url = null)
    {
        var server = await OrvantaServer.StartAsync(new ServerOptions
        {
            StandIns = true,
            DataDirectory = Path.Combine(_data, "server"),
            GameUrls = [url ?? "http://127.0.0.1:0"],
            ConfigureLogging = _ => { },
        });
        _owned.Add(server);
        return server;
    }

    /// <summary>
    /// The folder decides which queue the client opens: a new name starts empty, while a folder
    /// that already holds firebase.db continues that queue. Gather defaults to zero so that tests
    /// do not wait for a batch to fill.
    /// </summary>
    private MeasurementProtocolClient Firebase(Uri endpoint, string folder = "client", string secret = Contracts.Analytics.AnalyticsKeys.MeasurementApiSecret,
        TimeSpan? gather = null, RetryPauses? retry = null)
    {
        var client = new MeasurementProtocolClient(new MeasurementProtocolSettings
        {
            Endpoint = endpoint,
            FirebaseAppId = Contracts.Analytics.AnalyticsKeys.FirebaseAppId,
            ApiSecret = secret,
            QueueFile = Path.Combine(_data, folder, "firebase.db"),
            Gather = gather ?? TimeSpan.Zero,
            Retry = retry ?? Quick,
        });
        _owned.Add(client);
        return client;
    }

    /// <summary>
    /// Its file name differs from the Firebase one, so both clients can share a folder.
    /// </summary>
    private GameAnalyticsRestClient GameAnalytics(Uri endpoint, string folder = "client", string secret = Contracts.Analytics.AnalyticsKeys.SecretKey)
    {
        var client = new GameAnalyticsRestClient(new GameAnalyticsSettings
        {
            Endpoint = endpoint,
            GameKey = Contracts.Analytics.AnalyticsKeys.GameKey,
            SecretKey = secret,
            QueueFile = Path.Combine(_data, folder, "gameanalytics.db"),
            Gather = TimeSpan.Zero,
            Retry = Quick,
        });
        _owned.Add(client);
        return client;
    }

    /// <summary>
    /// Value and score are added only when present, and zero counts as present: a design event
    /// "spin:0" with value 0 reads "design spin:0 0", one with null reads "design login". The
    /// collector's order is kept, so comparisons check order too.
    /// </summary>
    private static string[] Taken(RunningServer server, string service)
        => [.. server.Analytics.All().Where(e => e.Service == service).Select(e => e.Category + " " + e.Name + (e.Value is { } v ? " " + v : "") + (e.Score is { } s ? " score " + s : ""))];

    [Fact]
    public async Task WhatBothClientsRecordArrivesAtTheCollectorInItsShape()
    {
        var server = await StartServerAsync();
        var firebase = Firebase(server.GameUrl);
        var ga = GameAnalytics(server.GameUrl);

        Assert.Equal(DependencyStatus.Available, await firebase.CheckAndFixDependenciesAsync());
        firebase.LogEvent("spin");
        // Refused by the client itself: it leaves a warning and must be missing from what the
        // collector took. The Undefined progression below is treated the same way.
        firebase.LogEvent("bad name");
        ga.Initialize();
        ga.NewDesignEvent("spin:win", 120);
        ga.NewDesignEvent("login", null);
        ga.NewProgressionEvent(GAProgressionStatus.Complete, "level_7", 350);
        ga.NewBusinessEvent("USD", 199, "coins", "pack_1", "shop", "receipt", "signature");
        ga.NewProgressionEvent(GAProgressionStatus.Undefined, "level_8", 0);

        Assert.True(await firebase.Sender.DrainAsync(Patience));
        Assert.True(await ga.Sender.DrainAsync(Patience));
        Assert.Equal(["event spin"], Taken(server, "firebase"));
        Assert.Equal(["user user", "design spin:win 120", "design login", "progression Complete:level_7 score 350", "business coins:pack_1 199"],
            Taken(server, "gameanalytics"));
        Assert.Contains(_log.Messages(LogLevel.Warning), m => m.Contains("'bad name' is not sent", StringComparison.Ordinal));
        Assert.Contains(_log.Messages(LogLevel.Warning), m => m.Contains("'level_8' is not sent", StringComparison.Ordinal));
        // the secrets never reach the log
        Assert.DoesNotContain(_log.Entries, e => e.Message.Contains(Contracts.Analytics.AnalyticsKeys.SecretKey, StringComparison.Ordinal)
            || e.Message.Contains(Contracts.Analytics.AnalyticsKeys.MeasurementApiSecret, StringComparison.Ordinal));
    }

    [Fact]
    public async Task EventsRecordedWhileTheCollectorIsDownArriveOnceWhenItComesUp()
    {
        // Chosen before the clients exist, so they have a valid address at which nothing listens
        // yet.
        var port = FreePort();
        var endpoint = new Uri("http://127.0.0.1:" + port + "/");
        var firebase = Firebase(endpoint);
        var ga = GameAnalytics(endpoint);
        ga.Initialize();
        for (var i = 0; i < 30; i++)
            firebase.LogEvent("spin_" + i);
        for (var i = 0; i < 5; i++)
            ga.NewDesignEvent("spin:" + i, i);

        // several failed tries, each followed by a longer pause
        await Task.Delay(600);
        Assert.Equal(30, firebase.QueuedEvents);
        // Six is the user event that Initialize queues plus the five design events.
        Assert.Equal(6, ga.QueuedEvents);
        Assert.Contains(_log.Messages(LogLevel.Warning), m => m.Contains("stay queued", StringComparison.Ordinal));

        var server = await StartServerAsync("http://127.0.0.1:" + port);
        Assert.True(await firebase.Sender.DrainAsync(Patience));
        Assert.True(await ga.Sender.DrainAsync(Patience));

        // Comparing the whole sequence proves "once": a batch sent twice, lost or out of order
        // would make the lists differ.
        Assert.Equal(Enumerable.Range(0, 30).Select(i => "event spin_" + i), Taken(server, "firebase"));
        Assert.Equal(["user user", .. Enumerable.Range(0, 5).Select(i => "design spin:" + i + (i == 0 ? " 0" : " " + i))], Taken(server, "gameanalytics"));
    }

    [Fact]
    public async Task ADrainCutsShortTheGatherAndTheRetryPauseUnderWay()
    {
        // pauses far longer than the drain's patience: only cutting them short lets it finish
        var hour = TimeSpan.FromHours(1);
        var port = FreePort();
        var endpoint = new Uri("http://127.0.0.1:" + port + "/");
        var retrying = Firebase(endpoint, "retrying", retry: new RetryPauses(hour, hour));
        retrying.LogEvent("retried");
        // The warning shows that the first try has failed. Starting the server before it could let
        // that try succeed, and the hour-long retry pause would never be tested.
        await WaitUntilAsync(() => _log.Messages(LogLevel.Warning).Any(m => m.Contains("stay queued", StringComparison.Ordinal)));
        var server = await StartServerAsync("http://127.0.0.1:" + port);
        Assert.True(await retrying.Sender.DrainAsync(Patience));

        var gathering = Firebase(endpoint, "gathering", gather: hour);
        gathering.LogEvent("gathered");
        // Gives the sender time to pick up the event and settle into its hour of gathering before
        // the drain interrupts it.
        await Task.Delay(100);
        Assert.True(await gathering.Sender.DrainAsync(Patience));
        Assert.Equal(["event retried", "event gathered"], Taken(server, "firebase"));
    }

    [Fact]
    public async Task AQueueLeftByAKilledProgramIsSentByTheNextStart()
    {
        var nowhere = new Uri("http://127.0.0.1:" + FreePort() + "/");
        var firebase = Firebase(nowhere, "first");
        var ga = GameAnalytics(nowhere, "first");
        ga.Initialize();
        firebase.LogEvent("scratch_card");
        ga.NewDesignEvent("scratch:card", 50);

        // the files as a kill leaves them: taken while the first program still has them open
        var second = Path.Combine(_data, "second");
        Directory.CreateDirectory(second);
        // Copies whatever the folder holds rather than the two .db names, so files a queue keeps
        // beside its database come along.
        foreach (var file in Directory.GetFiles(Path.Combine(_data, "first")))
            File.Copy(file, Path.Combine(second, Path.GetFileName(file)));

        var server = await StartServerAsync();
        var nextFirebase = Firebase(server.GameUrl, "second");
        var nextGa = GameAnalytics(server.GameUrl, "second");
        nextGa.Initialize();
        Assert.True(await nextFirebase.Sender.DrainAsync(Patience));
        Assert.True(await nextGa.Sender.DrainAsync(Patience));

        Assert.Equal(["event scratch_card"], Taken(server, "firebase"));
        // The first two were left in the copied queue and go out first; the last "user user" comes
        // from nextGa.Initialize.
        Assert.Equal(["user user", "design scratch:card 50", "user user"], Taken(server, "gameanalytics"));
    }

    [Fact]
    public async Task AMalformedBatchIsDroppedButAWrongSecretKeepsEverythingQueued()
    {
        var server = await StartServerAsync();
        var ga = GameAnalytics(server.GameUrl);
        ga.Initialize();
        // Empties the queue first, so the refused event travels alone and its batch takes no good
        // event with it.
        Assert.True(await ga.Sender.DrainAsync(Patience));
        // a currency the service does not know is caught only by the collector
        ga.NewBusinessEvent("usd", 99, "coins", "pack", "shop", null, null);
        await WaitUntilAsync(() => ga.QueuedEvents == 0);
        ga.NewDesignEvent("after:refusal", 1);
        Assert.True(await ga.Sender.DrainAsync(Patience));
        Assert.Equal(["user user", "design after:refusal 1"], Taken(server, "gameanalytics"));
        Assert.Contains(_log.Messages(LogLevel.Error), m => m.Contains("currency", StringComparison.Ordinal));

        var wrong = GameAnalytics(server.GameUrl, "wrong", secret: "not-the-secret");
        wrong.Initialize();
        wrong.NewDesignEvent("kept", 1);
        await Task.Delay(500);
        // The user event and "kept" are both still there after half a second of refusals, whereas
        // the malformed event above left its queue.
        Assert.Equal(2, wrong.QueuedEvents);
        Assert.Contains(_log.Messages(LogLevel.Error), m => m.Contains("(401)", StringComparison.Ordinal));
    }

    [Fact]
    public async Task TheDependencyCheckFindsWhatTheSettingsSayOnAnotherThread()
    {
        var server = await StartServerAsync();
        var client = new MeasurementProtocolClient(new MeasurementProtocolSettings
        {
            Endpoint = server.GameUrl,
            FirebaseAppId = "app",
            ApiSecret = "",
            QueueFile = Path.Combine(_data, "check", "firebase.db"),
        });
        // Built without the helper, so it has to be listed for disposal here.
        _owned.Add(client);
        Assert.Equal(DependencyStatus.UnavailableInvalid, await client.CheckAndFixDependenciesAsync());
    }

    private static async Task WaitUntilAsync(Func<bool> condition)
    {
        // The condition is tested before the deadline, so one that already holds returns at once;
        // otherwise it is polled every 20 ms and the test fails after Patience.
        var until = DateTime.UtcNow + Patience;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, "timed out");
            await Task.Delay(20);
        }
    }

    private static int FreePort()
    {
        // Port 0 makes the system assign one, known only after Start. The number is read before
        // the listener is disposed on return, which leaves the port for the caller.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
