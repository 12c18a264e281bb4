/*
 * Feeds events to a ThreadManager and checks the notices it sends to callbacks. The worker runs on
 * its own thread, which starts with the first frame, so events added before Runner.Frame are
 * queued in a known order. Tests then pump frames until the expected notices or log lines are
 * there. Notices can arrive from other threads, so Recorder stores them under a lock and Notices
 * returns a copy to assert on.
 */
using System.Net;
using System.Net.Sockets;
using Orvanta.Engine;
using Orvanta.Host.Core;
using Orvanta.Host.Resources;

namespace Orvanta.Host.Tests.Resources;

public sealed class ThreadManagerTests : HostFixture, IClassFixture<UpdateServerFixture>
{
    private readonly UpdateServerFixture _server;
    private readonly ThreadManager _worker;
    /// <summary>
    /// Who is the label given to Recorder, which shows which of several callbacks heard a notice.
    /// </summary>
    private readonly List<(string Who, string Name, object? Value)> _notices = [];
    private readonly Lock _gate = new();

    public ThreadManagerTests(UpdateServerFixture server)
    {
        _server = server;
        // The server fixture is shared by all tests of the class, so files served for an earlier
        // test are removed first.
        server.Clear();
        HostSettings.Current = new HostSettings { DataDirectory = DataDir };
        _worker = HostObject.AddComponent<ThreadManager>();
    }

    /// <summary>
    /// Makes a callback that stores each notice under its label, in order of arrival. It takes the
    /// lock because it may run on a worker thread while the test reads.
    /// </summary>
    private Action<NotiData> Recorder(string who) => data =>
    {
        lock (_gate)
            _notices.Add((who, data.evName, data.evParam));
    };

    /// <summary>
    /// Returns a copy, so an assertion works on a fixed list even while notices are still coming
    /// in. Call it again to see newer ones.
    /// </summary>
    private (string Who, string Name, object? Value)[] Notices()
    {
        lock (_gate)
            return [.. _notices];
    }

    /// <summary>
    /// The arguments are positional: a download event takes the address first and the target path
    /// second.
    /// </summary>
    private static ThreadEvent Event(string key, params object?[] args)
    {
        var e = new ThreadEvent { Key = key };
        e.evParams.AddRange(args);
        return e;
    }

    [Fact]
    public void AnEmptyCallbackReplacesTheOneBeforeIt()
    {
        using var sink = new ProcessLog("Thread evParams");
        _worker.AddEvent(Event(NotiConst.UPDATE_EXTRACT, 1), Recorder("f1"));
        // The null replaces f1 even for the first event, which was queued with it, because neither
        // has been served yet.
        _worker.AddEvent(Event(NotiConst.UPDATE_EXTRACT, 2), null);
        Runner.Frame();
        // Two log lines prove that both events were served; an empty notice list would otherwise
        // also pass if the thread had done nothing.
        Assert.True(Runner.Pump(() => sink.Lines.Count == 2));
        Runner.Frames(5);

        Assert.Empty(Notices());
    }

    [Fact]
    public void EventsAreServedInOrderAndTheLatestCallbackHearsEverything()
    {
        using var sink = new ProcessLog("Thread evParams");
        // the thread starts with the first frame, so both events are queued before any is served
        _worker.AddEvent(Event(NotiConst.UPDATE_EXTRACT, 1), Recorder("f1"));
        _worker.AddEvent(Event("SomethingElse", 1, 2), Recorder("f1"));
        _worker.AddEvent(Event(NotiConst.UPDATE_EXTRACT, 1, 2, 3), Recorder("f2"));
        Runner.Frame();
        Assert.True(Runner.Pump(() => Notices().Length == 2));
        Runner.Frames(5);

        // Three events give two notices: the unknown key yields none. Both go to f2, the last
        // callback added, although f1 came with the first event. An extract event is answered with
        // the UPDATE_DOWNLOAD name and no value.
        Assert.Equal([("f2", NotiConst.UPDATE_DOWNLOAD, (object?)null), ("f2", NotiConst.UPDATE_DOWNLOAD, null)], Notices());
        // the unknown key left no line between the two
        Assert.Equal(["Thread evParams: >>1", "Thread evParams: >>3"], sink.Lines);
    }

    [Fact]
    public void ACompletedTransferEndsWithOneSpeedNoticeThenTheQueuedPath()
    {
        var body = new byte[300_000];
        // The fixed seed gives the same bytes on every run.
        new Random(7).NextBytes(body);
        File.WriteAllBytes(Path.Combine(_server.UpdateDir, "big.bin"), body);
        // The path has doubled slashes and a "." on purpose: the notice must carry this exact
        // string, not a normalised form, since callers match on what they queued. The test does
        // not create the sub folder, so the worker has to.
        var queued = DataDir + "/cache//sub/./big.bin";
        long lengthAtNotice = -1;
        _worker.AddEvent(Event(NotiConst.UPDATE_DOWNLOAD, _server.BaseUrl + "big.bin?v=1", queued), data =>
        {
            // Measured before the notice is recorded, so once the pump below sees the notice the
            // length is already set.
            if (data.evName == NotiConst.UPDATE_DOWNLOAD)
                lengthAtNotice = new FileInfo(queued).Length; // complete and closed by now
            Recorder("f")(data);
        });
        Runner.Frame();
        Assert.True(Runner.Pump(() => Notices().Any(n => n.Name == NotiConst.UPDATE_DOWNLOAD)));

        var notices = Notices();
        Assert.Equal((NotiConst.UPDATE_DOWNLOAD, (object?)queued), (notices[^1].Name, notices[^1].Value));
        Assert.Equal(NotiConst.UPDATE_PROGRESS, notices[^2].Name);
        Assert.EndsWith(" kb/s", (string)notices[^2].Value!, StringComparison.Ordinal);
        // All notices before the last are progress, so completion is reported once and nothing
        // follows it.
        Assert.All(notices[..^1], n => Assert.Equal(NotiConst.UPDATE_PROGRESS, n.Name));
        Assert.Equal(body.Length, lengthAtNotice);
        Assert.Equal(body, File.ReadAllBytes(queued));
    }

    [Fact]
    public async Task DownloadsRunSideBySideAndEachReportsItsOwnPath()
    {
        var site = Path.Combine(DataDir, "site");
        Directory.CreateDirectory(site);
        foreach (var name in new[] { "a.bin", "b.bin", "c.bin" })
            File.WriteAllText(Path.Combine(site, name), "bytes of " + name);
        await using var server = await GatedFileServer.StartAsync(site);
        // The held file is queued first. If downloads ran one after another, b and c could never
        // land before it and the first wait would fail.
        server.Hold("a.bin"); // in flight until the others have landed
        var paths = new[] { "a.bin", "b.bin", "c.bin" }.Select(n => Path.Combine(DataDir, "out", n)).ToArray();
        foreach (var path in paths)
            _worker.AddEvent(Event(NotiConst.UPDATE_DOWNLOAD, server.Url + Path.GetFileName(path), path), Recorder("f"));
        Runner.Frame();

        Assert.True(Runner.Pump(() => Done().Length == 2));
        // Sorted because b and c may finish in either order.
        Assert.Equal([paths[1], paths[2]], Done().Order(StringComparer.Ordinal));
        server.Release("a.bin");
        Assert.True(Runner.Pump(() => Done().Length == 3));
        Assert.Equal(paths[0], Done()[2]);
        Assert.All(paths, p => Assert.Equal("bytes of " + Path.GetFileName(p), File.ReadAllText(p)));

        // Reads the notices afresh on each call and keeps the finished paths in order of
        // completion.
        string[] Done() => Notices().Where(n => n.Name == NotiConst.UPDATE_DOWNLOAD).Select(n => (string)n.Value!).ToArray();
    }

    [Fact]
    public void AReportAtOneHundredPercentWithMissingBytesIsOnlyASpeedNotice()
    {
        // This event only hands over the callback. No frame runs, so the worker thread has not
        // started and the notices come from the direct ProgressChanged calls alone.
        _worker.AddEvent(Event("Nothing"), Recorder("f"));
        _worker.ProgressChanged(new Orvanta.Engine.Web.DownloadProgress(90, 100, 100));
        Assert.Equal([NotiConst.UPDATE_PROGRESS], Notices().Select(n => n.Name));
        // With all 100 of 100 bytes in, one report gives a speed notice and then the completion,
        // which makes three notices together with the one before.
        _worker.ProgressChanged(new Orvanta.Engine.Web.DownloadProgress(100, 100, 100));
        Assert.Equal([NotiConst.UPDATE_PROGRESS, NotiConst.UPDATE_PROGRESS, NotiConst.UPDATE_DOWNLOAD], Notices().Select(n => n.Name));
    }

    [Fact]
    public void AMissingFileAndAStalledServerAreReportedAsFailed()
    {
        // Port 0 lets the system pick a free port, which is read back below.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start(); // accepts connections and never answers
        var port = ((IPEndPoint)silent.LocalEndpoint).Port;
        var missing = Path.Combine(DataDir, "missing.bin");
        var stalled = Path.Combine(DataDir, "stalled.bin");

        _worker.AddEvent(Event(NotiConst.UPDATE_DOWNLOAD, _server.BaseUrl + "missing.bin", missing), Recorder("f"));
        Runner.Frame();
        // The first failure must be in before the settings change, so that the one-second limit
        // applies to the second download only. It also fixes the order of the two failures checked
        // below.
        Assert.True(Runner.Pump(() => Notices().Any(n => n.Name == NotiConst.UPDATE_FAILED)));
        // a short stall limit for this download only: the others must not fail on a busy machine
        HostSettings.Current = new HostSettings { DataDirectory = DataDir, DownloadTimeout = TimeSpan.FromSeconds(1) };
        _worker.AddEvent(Event(NotiConst.UPDATE_DOWNLOAD, $"http://127.0.0.1:{port}/stalled.bin", stalled), Recorder("f"));
        Assert.True(Runner.Pump(() => Notices().Count(n => n.Name == NotiConst.UPDATE_FAILED) == 2));

        // Progress notices are left out because whether any arrive is not part of this check. Each
        // failure carries the path that was queued.
        Assert.Equal([(NotiConst.UPDATE_FAILED, missing), (NotiConst.UPDATE_FAILED, stalled)],
            Notices().Where(n => n.Name != NotiConst.UPDATE_PROGRESS).Select(n => (n.Name, n.Value?.ToString())));
        // A failed download leaves no file at its target, so a caller cannot mistake a partial one
        // for a result.
        Assert.False(File.Exists(missing));
        Assert.False(File.Exists(stalled));
    }

    [Fact]
    public void AnAddressThatCannotBeParsedIsLoggedAndNeverReported()
    {
        using var sink = new ProcessLog("");
        _worker.AddEvent(Event(NotiConst.UPDATE_DOWNLOAD, "::not a url::", Path.Combine(DataDir, "x")), Recorder("f"));
        Runner.Frame();
        // The wait ends on a log line or a notice, whichever comes first, and the extra frames
        // leave time for a completion notice that should not come.
        Assert.True(Runner.Pump(() => sink.Lines.Count > 0 || Notices().Length > 0));
        Runner.Frames(10);
        Assert.DoesNotContain(Notices(), n => n.Name == NotiConst.UPDATE_DOWNLOAD);
    }

    [Fact]
    public void DestroyingTheWorkerStopsItsThreadAndDropsTheQueue()
    {
        // Starts the thread, so that there is a running one to stop.
        Runner.Frame();
        EngineObject.Destroy(_worker);
        Runner.Frame();
        // Adding to a destroyed worker must not throw; the event is simply never served.
        _worker.AddEvent(Event(NotiConst.UPDATE_EXTRACT, 1), Recorder("f"));
        Runner.Frames(20);
        // The worker thread is not tied to frames, so some real time has to pass as well before
        // silence proves anything.
        Thread.Sleep(50);
        Assert.Empty(Notices());
    }

    /// <summary>Hears log lines from every thread (the worker logs from its own).</summary>
    private sealed class ProcessLog : ILogSink, IDisposable
    {
        private readonly string _prefix;
        /// <summary>
        /// Serves as its own lock: Write adds from whichever thread logs, while Lines copies from
        /// the test's thread.
        /// </summary>
        private readonly List<string> _lines = [];

        public ProcessLog(string prefix)
        {
            _prefix = prefix;
            // Listening starts on construction, so the sink must be created before the events it
            // should hear are served.
            Orvanta.Engine.Log.AddSink(this);
        }

        public List<string> Lines
        {
            get
            {
                lock (_lines)
                    return [.. _lines];
            }
        }

        public void Write(in LogEntry entry)
        {
            if (entry.Message.StartsWith(_prefix, StringComparison.Ordinal))
            {
                lock (_lines)
                    _lines.Add(entry.Message);
            }
        }

        /// <summary>
        /// Ends the listening; without it the sink would stay registered and go on collecting lines
        /// after its test.
        /// </summary>
        public void Dispose() => Orvanta.Engine.Log.RemoveSink(this);
    }
}
