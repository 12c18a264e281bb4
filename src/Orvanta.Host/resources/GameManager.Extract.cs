using System.Collections;
using Orvanta.Contracts;
using Orvanta.Engine;
using Orvanta.Engine.Bundles;
using Orvanta.Host.Services;

namespace Orvanta.Host.Resources;

public sealed partial class GameManager
{
    /// <summary>First run (or a cache that is not complete): stages a copy of the packed resources,
    /// several files at a time off the main thread, and makes it the cache in one step; then the
    /// update, or with <paramref name="thenUpdate"/> false the start itself.</summary>
    private IEnumerator OnExtractResource(bool thenUpdate = true)
    {
        var resPath = Util.AppContentPath();
        try
        {
            CacheSwitch.Discard(CacheFolders.Current);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("the incomplete cache could not be removed: " + e.Message);
        }

        byte[]? list;
        ResourceListContents files;
        try
        {
            list = File.ReadAllBytes(resPath + ResourceList.FileName);
            files = ResourceList.Parse(System.Text.Encoding.UTF8.GetString(list));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // nothing packed to copy: the update below can still fill the cache from the server
            Log.Error("packed files.txt could not be copied: " + e.Message);
            list = null;
            files = ResourceList.Parse("");
        }
        yield return WaitForEndOfFrame.Instance;

        var work = new PackedExtraction(resPath, CacheFolders.Staging, files, list);
        var copying = Task.Run(work.Run);
        while (!copying.IsCompleted)
        {
            loading?.SetProgress(work.Done / (float)Math.Max(1, work.Total));
            yield return null;
        }
        work.FlushLog();
        loading?.SetProgress(work.Done / (float)Math.Max(1, work.Total));
        if (work.Complete)
        {
            try
            {
                CacheSwitch.Promote();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("the extracted resources could not be made the cache: " + e.Message);
            }
        }

        Log.Info("Unzip Resource done: " + work.Done + " listed files extracted");
        yield return new WaitForSeconds(0.1f);
        if (thenUpdate)
            StartTask(OnUpdateResource());
        else
            OnResourceInited();
    }

    /// <summary>Starts the game only on a version whose every file matches its list: the cache,
    /// else the last complete version, else the packed resources.</summary>
    private IEnumerator StartFromWhatIsWhole()
    {
        string? problem = null;
        Task check = Task.Run(() => problem = WholeCache.Problem(CacheFolders.Current));
        while (!check.IsCompleted)
            yield return null;
        if (problem is null)
        {
            OnResourceInited();
            yield break;
        }
        Log.Error("the cache is not used: " + problem);

        var previous = "there is no previous version";
        if (CacheSwitch.HasList(CacheFolders.Previous))
        {
            check = Task.Run(() => previous = WholeCache.Problem(CacheFolders.Previous) ?? "");
            while (!check.IsCompleted)
                yield return null;
        }
        if (previous.Length == 0)
        {
            try
            {
                CacheSwitch.RestorePrevious();
                Log.Warning("starting from the last complete version");
                OnResourceInited();
                yield break;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                previous = "it could not be made the cache: " + e.Message;
            }
        }
        Log.Warning("starting from the packed resources (the last complete version is not used: " + previous + ")");
        StartTask(OnExtractResource(thenUpdate: false));
    }
}
