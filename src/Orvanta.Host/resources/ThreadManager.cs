using System.Diagnostics;
using System.Globalization;
using Orvanta.Engine;
using Orvanta.Engine.Web;
using Orvanta.Host.Core;

namespace Orvanta.Host.Resources;

/// <summary>The background worker: one thread that takes work events from a shared queue. Its
/// real work is the downloads of the remote update, several at a time (up to
/// <see cref="HostSettings.UpdateConnections"/>, over kept-alive connections); for each it reports
/// the speed while the transfer runs, then its completion (or its failure) with the local path, to
/// the callback given with the latest event and as a facade message. Reports arrive on other threads.</summary>
public sealed class ThreadManager : Manager
{
    // the worker's queue is the process's (the host state's); the worker thread keeps the one it started with
    private readonly Lock m_lockObject = ResourceState.Current.WorkerGate;
    private readonly Queue<ThreadEvent> events = ResourceState.Current.WorkerEvents;

    private Thread? thread;
    private Action<NotiData>? func;
    // the stopwatch and path of the latest transfer started; each transfer keeps its own
    private readonly Stopwatch sw = new();
    private string currDownFile = "";
    private Action<NotiData>? m_SyncEvent;

    private readonly List<Transfer> m_Transfers = [];
    private readonly SemaphoreSlim m_Wake = new(0);
    private volatile bool m_Stopping;

    /// <summary>One download in flight: its own path and clock, so transfers side by side never
    /// report each other's files.</summary>
    private sealed class Transfer(string file, Stopwatch clock)
    {
        public readonly string File = file;
        public readonly Stopwatch Clock = clock;
        public WebRequest? Request;
        // set by the 100 percent report: the file is in place and the slot is free for the next one
        public volatile bool Reported;
    }

    protected override void Awake()
    {
        m_SyncEvent = OnSyncEvent;
        thread = new Thread(OnUpdate) { IsBackground = true, Name = "ThreadManager" };
    }

    protected override void Start() => thread?.Start();

    /// <summary>Stores <paramref name="func"/> as the callback (replacing the previous one, even
    /// with none) and queues the event; returns without waiting for the work.</summary>
    public void AddEvent(ThreadEvent ev, Action<NotiData>? func)
    {
        ArgumentNullException.ThrowIfNull(ev);
        if (m_Stopping)
        {
            // nobody would serve it, and a worker made later must not inherit it
            Log.Warning("ThreadManager is stopped: event " + ev.Key + " dropped");
            return;
        }
        lock (m_lockObject)
        {
            this.func = func;
            events.Enqueue(ev);
        }
        m_Wake.Release();
    }

    /// <summary>Takes the queued events that <paramref name="match"/> picks off the queue before
    /// the worker starts them; returns how many.</summary>
    public int Withdraw(Func<ThreadEvent, bool> match)
    {
        ArgumentNullException.ThrowIfNull(match);
        lock (m_lockObject)
        {
            var kept = events.Where(e => !match(e)).ToArray();
            var taken = events.Count - kept.Length;
            events.Clear();
            foreach (var e in kept)
                events.Enqueue(e);
            return taken;
        }
    }

    /// <summary>Hands a notice to the callback, then sends it through the facade; runs on the
    /// thread that produced it.</summary>
    private void OnSyncEvent(NotiData data)
    {
        Action<NotiData>? callback;
        lock (m_lockObject)
            callback = func;
        callback?.Invoke(data);
        facade.SendMessageCommand(data.evName, data.evParam);
    }

    private void OnUpdate()
    {
        while (!m_Stopping)
        {
            lock (m_lockObject)
            {
                // as many events as there are free connections; an extract event takes none
                while (!m_Stopping && Busy() < Connections && events.TryDequeue(out var e))
                {
                    try
                    {
                        switch (e.Key)
                        {
                            case NotiConst.UPDATE_EXTRACT:
                                OnExtractFile(e.evParams);
                                break;
                            case NotiConst.UPDATE_DOWNLOAD:
                                OnDownloadFile(e.evParams);
                                break;
                        }
                    }
                    catch (Exception ex)
                    {
                        Log.Error(ex.Message);
                    }
                }
            }
            CheckTransfers();
            // woken by a new event or a finished transfer, else it looks again after a millisecond
            m_Wake.Wait(1);
        }
    }

    private static int Connections => Math.Max(1, HostSettings.Current.UpdateConnections);

    private int Busy()
    {
        var busy = 0;
        foreach (var t in m_Transfers)
        {
            if (!t.Reported)
                busy++;
        }
        return busy;
    }

    /// <summary>Arguments: the address, the local path, and optionally the digest the body must
    /// have and its length in bytes.</summary>
    private void OnDownloadFile(List<object?> evParams)
    {
        var url = Text(evParams, 0);
        currDownFile = Text(evParams, 1);
        var md5 = evParams.Count > 2 ? evParams[2] as string : null;
        var size = evParams.Count > 3 && evParams[3] is long declared ? declared : (long?)null;
        sw.Restart();
        var transfer = new Transfer(currDownFile, Stopwatch.StartNew());
        var request = WebRequest.DownloadToFile(url, currDownFile, e => Progress(transfer, e));
        var settings = HostSettings.Current;
        request.Timeout = settings.DownloadTimeout;
        request.TotalTimeout = settings.DownloadTimeLimit;
        request.ExpectedMd5 = md5;
        request.MaxBytes = size;
        transfer.Request = request;
        m_Transfers.Add(transfer);
        try
        {
            request.Send();
        }
        catch (Exception ex)
        {
            m_Transfers.Remove(transfer);
            request.Dispose();
            // a transfer that never started is reported, so nobody waits for it
            m_SyncEvent!(new NotiData(NotiConst.UPDATE_FAILED, new DownloadFailure(transfer.File, ex.Message)));
            throw;
        }
    }

    /// <summary>A report of the latest transfer started (tests drive reports by hand).</summary>
    internal void ProgressChanged(DownloadProgress e) => Progress(new Transfer(currDownFile, sw), e);

    private void Progress(Transfer transfer, DownloadProgress e)
    {
        var seconds = transfer.Clock.Elapsed.TotalSeconds;
        var speed = (e.BytesReceived / 1024d / seconds).ToString("0.00", CultureInfo.CurrentCulture);
        m_SyncEvent!(new NotiData(NotiConst.UPDATE_PROGRESS, string.Format(CultureInfo.CurrentCulture, "{0} kb/s", speed)));
        if (e.Percent == 100 && e.BytesReceived == e.TotalBytes)
        {
            transfer.Clock.Reset();
            transfer.Reported = true;
            m_SyncEvent(new NotiData(NotiConst.UPDATE_DOWNLOAD, transfer.File));
            m_Wake.Release();
        }
    }

    /// <summary>A transfer that ended without completing (error status, broken or stalled
    /// connection, a body longer than declared or with another digest) is reported, so the
    /// update never waits for it forever.</summary>
    private void CheckTransfers()
    {
        List<Transfer>? ended = null;
        lock (m_lockObject)
        {
            for (var i = m_Transfers.Count - 1; i >= 0; i--)
            {
                if (m_Transfers[i].Request is { IsDone: true })
                {
                    (ended ??= []).Add(m_Transfers[i]);
                    m_Transfers.RemoveAt(i);
                }
            }
        }
        if (ended is null)
            return;
        foreach (var transfer in ended)
        {
            var request = transfer.Request!;
            var failed = request.Result != WebRequestResult.Success;
            var error = request.Error;
            request.Dispose();
            if (!failed)
                continue;
            transfer.Clock.Reset();
            Log.Error("download of " + request.Url + " failed: " + error);
            m_SyncEvent!(new NotiData(NotiConst.UPDATE_FAILED, new DownloadFailure(transfer.File, error)));
        }
    }

    private void OnExtractFile(List<object?> evParams)
    {
        Log.Warning("Thread evParams: >>" + evParams.Count);
        m_SyncEvent!(new NotiData(NotiConst.UPDATE_DOWNLOAD, null));
    }

    private static string Text(List<object?> evParams, int index)
        => Convert.ToString(evParams[index], CultureInfo.InvariantCulture) ?? "";

    /// <summary>Stops the worker at once: transfers in flight are cancelled and queued events dropped.</summary>
    protected override void OnDestroy()
    {
        m_Stopping = true;
        Transfer[] inFlight;
        lock (m_lockObject)
        {
            events.Clear();
            inFlight = [.. m_Transfers];
            m_Transfers.Clear();
        }
        foreach (var transfer in inFlight)
            transfer.Request?.Dispose();
        m_Wake.Release();
        if (thread is { IsAlive: true } && thread != Thread.CurrentThread)
            thread.Join(TimeSpan.FromSeconds(1));
    }
}
