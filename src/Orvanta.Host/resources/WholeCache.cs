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
        string[] lines;
        try
        {
            lines = File.ReadAllLines(folder + ResourceList.FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return ResourceList.FileName + " cannot be read: " + e.Message;
        }
        string? problem = null;
        Parallel.ForEach(lines, new ParallelOptions { MaxDegreeOfParallelism = StageWork.Workers }, (line, loop) =>
        {
            var fields = line.Split('|');
            if (fields.Length < 2)
                return;
            // names the list may not use were never written, so they do not make a version broken
            var path = CacheNames.Resolve(folder, fields[0], out _);
            if (path is null)
                return;
            var md5 = fields[1].Trim();
            string? wrong = null;
            if (!File.Exists(path))
                wrong = fields[0] + " is missing";
            else
            {
                try
                {
                    if (!string.Equals(Util.md5file(path), md5, StringComparison.OrdinalIgnoreCase))
                        wrong = fields[0] + " does not match " + ResourceList.FileName;
                }
                catch (IOException e)
                {
                    wrong = fields[0] + " cannot be read: " + e.Message;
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
