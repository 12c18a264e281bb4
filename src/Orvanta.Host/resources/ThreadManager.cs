using System.Diagnostics;
using System.Globalization;
using Orvanta.Engine;
using Orvanta.Engine.Web;
using Orvanta.Host.Core;

namespace Orvanta.Host.Resources;

/// <summary>The background worker: one thread that takes work events from a shared queue. Its
/// only real work is one download of the remote update at a time; it reports the speed while the
/// transfer runs, then its completion (or its failure) with the local path, to the callback given
/// with the latest event and as a facade message. Reports arrive on other threads.</summary>
public sealed class ThreadManager : Manager
{
    private static readonly Lock m_lockObject = new();
    private static readonly Queue<ThreadEvent> events = new();

    private Thread? thread;
    private Action<NotiData>? func;
    private readonly Stopwatch sw = new();
    private string currDownFile = "";
    private Action<NotiData>? m_SyncEvent;

    private WebRequest? m_Transfer;
    private volatile bool m_Stopping;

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
                if (!m_Stopping && events.TryDequeue(out var e))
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
            CheckTransfer();
            Thread.Sleep(1);
        }
    }

    private void OnDownloadFile(List<object?> evParams)
    {
        var url = Text(evParams, 0);
        currDownFile = Text(evParams, 1);
        sw.Start();
        var transfer = WebRequest.DownloadToFile(url, currDownFile, ProgressChanged);
        transfer.Timeout = HostSettings.Current.DownloadTimeout;
        m_Transfer = transfer;
        try
        {
            transfer.Send();
        }
        catch
        {
            m_Transfer = null;
            sw.Reset();
            transfer.Dispose();
            throw;
        }
    }

    internal void ProgressChanged(DownloadProgress e)
    {
        var seconds = sw.Elapsed.TotalSeconds;
        var speed = (e.BytesReceived / 1024d / seconds).ToString("0.00", CultureInfo.CurrentCulture);
        m_SyncEvent!(new NotiData(NotiConst.UPDATE_PROGRESS, string.Format(CultureInfo.CurrentCulture, "{0} kb/s", speed)));
        if (e.Percent == 100 && e.BytesReceived == e.TotalBytes)
        {
            sw.Reset();
            m_SyncEvent(new NotiData(NotiConst.UPDATE_DOWNLOAD, currDownFile));
        }
    }

    /// <summary>A transfer that ended without completing (error status, broken or stalled
    /// connection) is reported, so the update never waits for it forever.</summary>
    private void CheckTransfer()
    {
        var transfer = m_Transfer;
        if (transfer is null || !transfer.IsDone)
            return;
        m_Transfer = null;
        var failed = transfer.Result != WebRequestResult.Success;
        var error = transfer.Error;
        transfer.Dispose();
        if (!failed)
            return;
        sw.Reset();
        Log.Error("download of " + transfer.Url + " failed: " + error);
        m_SyncEvent!(new NotiData(NotiConst.UPDATE_FAILED, currDownFile));
    }

    private void OnExtractFile(List<object?> evParams)
    {
        Log.Warning("Thread evParams: >>" + evParams.Count);
        m_SyncEvent!(new NotiData(NotiConst.UPDATE_DOWNLOAD, null));
    }

    private static string Text(List<object?> evParams, int index)
        => Convert.ToString(evParams[index], CultureInfo.InvariantCulture) ?? "";

    /// <summary>Stops the worker at once: the transfer in flight is cancelled and queued events dropped.</summary>
    protected override void OnDestroy()
    {
        m_Stopping = true;
        lock (m_lockObject)
            events.Clear();
        m_Transfer?.Dispose();
        m_Transfer = null;
        if (thread is { IsAlive: true } && thread != Thread.CurrentThread)
            thread.Join(TimeSpan.FromSeconds(1));
    }
}
