using Orvanta.Contracts;
using Orvanta.Engine.Bundles;
using Orvanta.Host.Services;

namespace Orvanta.Host.Resources;

/// <summary>Whether a version of the cache is whole: its list is there and every file it names
/// is there with the listed digest. A version that is not whole is never started.</summary>
internal static class WholeCache
{
    /// <summary>Null when whole, otherwise what is wrong (the first problem found).</summary>
    public static string? Problem(string folder)
    {
        if (!Directory.Exists(folder))
            return "there is no " + folder;
        IReadOnlyList<ResourceListEntry> entries;
        try
        {
            entries = ResourceList.Parse(File.ReadAllText(folder + ResourceList.FileName)).Entries;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return ResourceList.FileName + " cannot be read: " + e.Message;
        }
        string? problem = null;
        Parallel.ForEach(entries, new ParallelOptions { MaxDegreeOfParallelism = StageWork.Workers }, (entry, loop) =>
        {
            // names the list may not use were never written, so they do not make a version broken
            var path = CacheNames.Resolve(folder, entry.Name, out _);
            if (path is null)
                return;
            string? wrong = null;
            if (!File.Exists(path))
                wrong = entry.Listed + " is missing";
            else
            {
                try
                {
                    if (!ResourceList.DigestMatches(Util.md5file(path), entry.Md5))
                        wrong = entry.Listed + " does not match " + ResourceList.FileName;
                }
                catch (IOException e)
                {
                    wrong = entry.Listed + " cannot be read: " + e.Message;
                }
            }
            if (wrong is not null)
            {
                Interlocked.CompareExchange(ref problem, wrong, null);
                loop.Stop();
            }
        });
        return problem;
    }
}
