using Orvanta.Engine;
using Orvanta.Host.Core;

namespace Orvanta.Host.Resources;

public sealed partial class GameManager
{
    /// <summary>Queues the download of <paramref name="url"/> to <paramref name="file"/> on the worker.</summary>
    public void BeginDownload(string url, string file) => BeginDownload(url, file, null, null);

    /// <summary>Queues a download that the worker checks as it lands: refused past
    /// <paramref name="size"/> bytes, and put in place only with the digest <paramref name="md5"/>.</summary>
    public void BeginDownload(string url, string file, string? md5, long? size)
    {
        lock (m_downloadLock)
        {
            // a path downloaded earlier in this run must not count as done again
            downloadFiles.Remove(file);
            m_failedFiles.Remove(file);
        }
        var ev = new ThreadEvent { Key = NotiConst.UPDATE_DOWNLOAD };
        ev.evParams.Add(url);
        ev.evParams.Add(file);
        if (md5 is not null || size is not null)
        {
            ev.evParams.Add(md5);
            ev.evParams.Add(size);
        }
        var worker = ThreadManager ?? throw new InvalidOperationException("no ThreadManager is registered");
        lock (m_downloadLock)
            m_queuedDownloads.Add(ev);
        worker.AddEvent(ev, OnThreadCompleted);
    }

    public bool IsDownOK(string file)
    {
        lock (m_downloadLock)
            return downloadFiles.Contains(file);
    }

    /// <summary>Takes this manager's downloads that the worker has not started off its queue.</summary>
    private int WithdrawQueuedDownloads()
    {
        List<ThreadEvent> mine;
        lock (m_downloadLock)
        {
            mine = [.. m_queuedDownloads];
            m_queuedDownloads.Clear();
        }
        var set = mine.ToHashSet();
        return ThreadManager?.Withdraw(set.Contains) ?? 0;
    }

    /// <summary>The worker's callback; runs on the worker's threads, so it only touches the locked lists.</summary>
    public void OnThreadCompleted(NotiData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.evParam is null)
            return;
        var file = data.evParam.ToString() ?? "";
        switch (data.evName)
        {
            case NotiConst.UPDATE_DOWNLOAD:
                lock (m_downloadLock)
                {
                    downloadFiles.Add(file);
                    m_downloadedCount++;
                }
                break;
            case NotiConst.UPDATE_FAILED:
                lock (m_downloadLock)
                {
                    m_failedFiles.Add(file);
                    m_failures.Add(data.evParam as DownloadFailure ?? new DownloadFailure(file, "the download failed"));
                }
                break;
        }
    }

    /// <summary>The update cannot finish: the game starts from what is whole; the next start
    /// resumes the update.</summary>
    public void OnUpdateFailed(string file) => OnUpdateFailed(file, null);

    private void OnUpdateFailed(string file, string? why)
    {
        if (file.Length > 0)
            Log.Warning("update stopped at " + file + (why is null ? "" : ": " + why));
        Log.Warning("更新失败!");
        // once the game runs, its cache is in use: a script's call starts the scripts again, as it always did
        if (initialize)
            OnResourceInited();
        else
            StartTask(StartFromWhatIsWhole());
    }
}
