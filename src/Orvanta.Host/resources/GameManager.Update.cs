using System.Collections;
using System.Globalization;
using Orvanta.Contracts;
using Orvanta.Engine;
using Orvanta.Engine.Bundles;
using Orvanta.Engine.Web;
using Orvanta.Host.Core;
using Orvanta.Host.Services;

namespace Orvanta.Host.Resources;

public sealed partial class GameManager
{
    // a signature is a few dozen bytes; anything longer is not one
    private const long SignatureMaxBytes = 64 * 1024;

    private readonly List<ThreadEvent> m_queuedDownloads = [];
    private readonly List<DownloadFailure> m_failures = [];
    private int m_downloadedCount;

    /// <summary>The stamp every address of one pass carries. The pattern is the historical one:
    /// minute where the month would be, 12-hour clock; it only has to make a pass's addresses new.</summary>
    internal static string UpdateStamp(DateTime localTime) => localTime.ToString("yyyymmddhhmmss", CultureInfo.InvariantCulture);

    /// <summary>Every start: fetches the signed resource list and stages the version it names
    /// beside the cache (unchanged files linked in, the others downloaded several at a time and
    /// checked as they land), then makes it the cache in one step. A pass that cannot finish
    /// changes nothing the game runs on: "更新失败!" is logged and the game starts from what is
    /// whole; what the pass verified stays staged for the next one.</summary>
    private IEnumerator OnUpdateResource()
    {
        var settings = HostSettings.Current;
        var url = AppConst.WebUrl;
        var random = UpdateStamp(DateTime.Now);
        UpdateTrust.Apply(settings);

        var listUrl = url + ResourceList.FileName + "?v=" + random;
        Log.Warning("LoadUpdate---->>>" + listUrl);
        // the list's signature is asked for at the same time: the two arrive together, not a frame apart
        var sigUrl = url + ResourceList.SignatureFileName + "?v=" + random;
        // and while both are on their way, the cache's own files are hashed
        var hashing = CacheDigests.StartAsync(CacheFolders.Current);
        byte[] list;
        using (var www = Bounded(WebRequest.Get(listUrl), settings, settings.ResourceListMaxBytes))
        using (var sig = Bounded(WebRequest.Get(sigUrl), settings, SignatureMaxBytes))
        {
            www.Send();
            sig.Send();
            yield return www;
            if (www.IsNetworkError || www.IsHttpError || www.Result != WebRequestResult.Success)
            {
                Log.Info(www.Error);
                OnUpdateFailed(string.Empty);
                yield break;
            }
            list = www.Data;

            // a list is only used when its detached signature verifies under the configured key
            yield return sig;
            if (!UpdateTrust.ListIsSigned(list, sig, out var problem))
            {
                Log.Error(problem);
                OnUpdateFailed(string.Empty);
                yield break;
            }
        }

        loading?.Clear();
        loading?.SetDes("Update Resource");

        var current = CacheFolders.Current;
        var staging = CacheFolders.Staging;
        var plan = new UpdatePlan(System.Text.Encoding.UTF8.GetString(list), current, staging);
        // a cache already as listed is known in this frame; anything else is planned on the pool
        if (!hashing.IsCompletedSuccessfully || !plan.TryCurrentFrom(hashing.GetAwaiter().GetResult()))
        {
            var planning = Task.Run(plan.Run);
            while (!planning.IsCompleted)
                yield return null;
        }
        plan.FlushLog();
        if (!plan.Ready)
        {
            OnUpdateFailed(string.Empty);
            yield break;
        }
        if (plan.CacheIsCurrent)
        {
            // every listed file is already cached as listed: only the list itself changes
            if (!UpdateFiles.TryWriteList(current, list))
            {
                OnUpdateFailed(string.Empty);
                yield break;
            }
            _ = Task.Run(() => CacheSwitch.Discard(staging));
            yield return WaitForEndOfFrame.Instance;
            Finish(plan, 0);
            yield break;
        }

        var downloads = plan.Downloads.ToList();
        lock (m_downloadLock)
        {
            m_failures.Clear();
            m_downloadedCount = 0;
        }
        foreach (var entry in downloads)
        {
            var fileUrl = url + entry.Listed + "?v=" + random;
            Log.Info(fileUrl);
            BeginDownload(fileUrl, entry.Target, entry.Md5, entry.Size);
        }

        // the worker lands the files; this frame task only counts them and moves the bar
        var counted = plan.Pieces - downloads.Count;
        var withdrew = false;
        var withdrawn = 0;
        while (true)
        {
            int landed, failed;
            lock (m_downloadLock)
            {
                landed = m_downloadedCount;
                failed = m_failures.Count;
            }
            loading?.SetProgress((counted + landed) / (float)Math.Max(1, plan.Pieces));
            if (failed > 0 && !withdrew)
            {
                // the pass is lost: what is still queued is not started, what is in flight may land for the next pass
                withdrawn = WithdrawQueuedDownloads();
                withdrew = true;
            }
            if (landed + failed + withdrawn >= downloads.Count)
                break;
            yield return null;
        }

        DownloadFailure? failure;
        lock (m_downloadLock)
            failure = m_failures.Count > 0 ? m_failures[0] : null;
        if (failure is not null)
        {
            OnUpdateFailed(failure.File, failure.Error);
            yield break;
        }

        Log.Info("Update Resource checked: " + plan.Entries.Count + " listed files staged, switching to the new version");
        try
        {
            UpdateFiles.WriteListInto(staging, list);
            CacheSwitch.Promote();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("the updated version could not be made the cache: " + e.Message);
            OnUpdateFailed(string.Empty);
            yield break;
        }
        yield return WaitForEndOfFrame.Instance;
        Finish(plan, downloads.Count);
    }

    private void Finish(UpdatePlan plan, int downloaded)
    {
        loading?.SetProgress(1);
        Log.Info("Update Resource done: " + downloaded + " of " + plan.Pieces + " listed files downloaded, progress " + (loading?.Progress ?? 1).ToString(CultureInfo.InvariantCulture));
        OnResourceInited();
    }

    private static WebRequest Bounded(WebRequest request, HostSettings settings, long maxBytes)
    {
        request.Timeout = settings.DownloadTimeout;
        request.TotalTimeout = settings.DownloadTimeLimit;
        request.MaxBytes = maxBytes;
        return request;
    }
}
