using System.Collections;
using System.Globalization;
using Orvanta.Engine;
using Orvanta.Engine.Bundles;
using Orvanta.Engine.Web;
using Orvanta.Host.Core;
using Orvanta.Host.Services;

namespace Orvanta.Host.Resources;

public sealed partial class GameManager
{
    /// <summary>Every start: fetches the signed resource list, saves it over the local one, and
    /// downloads each listed file that is missing or differs, one at a time through the worker.
    /// Any failure logs "更新失败!" and starts the game with the cache as it is.</summary>
    private IEnumerator OnUpdateResource()
    {
        var dataPath = Util.DataPath;
        var url = AppConst.WebUrl;
        // the pattern is the historical one: minute where the month would be, 12-hour clock
        var random = DateTime.Now.ToString("yyyymmddhhmmss", CultureInfo.InvariantCulture);
        UpdateTrust.Apply(HostSettings.Current);

        var listUrl = url + ResourceList.FileName + "?v=" + random;
        Log.Warning("LoadUpdate---->>>" + listUrl);
        byte[] list;
        var timeout = HostSettings.Current.DownloadTimeout;
        using (var www = WebRequest.Get(listUrl))
        {
            www.Timeout = timeout;
            yield return www.Send();
            if (www.IsNetworkError || www.IsHttpError)
            {
                Log.Info(www.Error);
                OnUpdateFailed(string.Empty);
                yield break;
            }
            list = www.Data;
        }

        // a list is only used when its detached signature verifies under the configured key
        var sigUrl = url + ResourceList.SignatureFileName + "?v=" + random;
        using (var sig = WebRequest.Get(sigUrl))
        {
            sig.Timeout = timeout;
            yield return sig.Send();
            if (!UpdateTrust.ListIsSigned(list, sig, out var problem))
            {
                Log.Error(problem);
                OnUpdateFailed(string.Empty);
                yield break;
            }
        }

        loading?.Clear();
        loading?.SetDes("Update Resource");
        if (!UpdateFiles.TryWriteList(dataPath, list))
        {
            OnUpdateFailed(string.Empty);
            yield break;
        }

        var files = System.Text.Encoding.UTF8.GetString(list).Split('\n');
        var count = 0;
        var downloaded = 0;
        foreach (var piece in files)
        {
            if (piece.Length == 0)
                continue;
            var check = UpdateFiles.Check(dataPath, piece);
            if (check.Failed)
            {
                OnUpdateFailed(check.LocalFile ?? string.Empty);
                yield break;
            }
            if (check.LocalFile is { } localfile && check.NeedsDownload)
            {
                var fileUrl = url + check.Name + "?v=" + random;
                var partial = localfile + UpdateFiles.PartialSuffix;
                Log.Info(fileUrl);
                BeginDownload(fileUrl, partial);
                while (!IsDownOK(partial))
                {
                    if (IsDownFailed(partial))
                    {
                        OnUpdateFailed(localfile);
                        yield break;
                    }
                    yield return WaitForEndOfFrame.Instance;
                }
                if (!UpdateFiles.TryPlace(partial, localfile, check.Md5, check.Name))
                {
                    OnUpdateFailed(localfile);
                    yield break;
                }
                downloaded++;
            }
            count++;
            loading?.SetProgress(count / (float)files.Length);
        }
        yield return WaitForEndOfFrame.Instance;
        loading?.SetProgress(1);
        Log.Info("Update Resource done: " + downloaded + " of " + count + " listed files downloaded, progress " + (loading?.Progress ?? 1).ToString(CultureInfo.InvariantCulture));
        OnResourceInited();
    }

    /// <summary>Queues the download of <paramref name="url"/> to <paramref name="file"/> on the worker.</summary>
    public void BeginDownload(string url, string file)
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
        var worker = ThreadManager ?? throw new InvalidOperationException("no ThreadManager is registered");
        worker.AddEvent(ev, OnThreadCompleted);
    }

    public bool IsDownOK(string file)
    {
        lock (m_downloadLock)
            return downloadFiles.Contains(file);
    }

    private bool IsDownFailed(string file)
    {
        lock (m_downloadLock)
            return m_failedFiles.Contains(file);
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
                    downloadFiles.Add(file);
                break;
            case NotiConst.UPDATE_FAILED:
                lock (m_downloadLock)
                    m_failedFiles.Add(file);
                break;
        }
    }

    /// <summary>The update cannot finish: the game starts with what the cache holds; the next start repairs it.</summary>
    public void OnUpdateFailed(string file)
    {
        if (file.Length > 0)
            Log.Warning("update stopped at " + file);
        Log.Warning("更新失败!");
        OnResourceInited();
    }
}
