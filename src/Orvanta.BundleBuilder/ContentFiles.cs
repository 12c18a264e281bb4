using Orvanta.Engine;

namespace Orvanta.BundleBuilder;

/// <summary>The files under a folder of the content, in name order. Links are followed only while
/// they stay inside the content folder: one that leads out of it (a link to /etc) or to nothing is
/// reported and skipped, so neither can make a build walk the disk or stop it.</summary>
public static class ContentFiles
{
    public static IEnumerable<string> Under(string contentRoot, string dir, TextWriter output)
    {
        var found = new List<string>();
        Walk(contentRoot, dir, output, found, new HashSet<string>(StringComparer.Ordinal));
        return found.Order(StringComparer.Ordinal);
    }

    private static void Walk(string contentRoot, string dir, TextWriter output, List<string> found, HashSet<string> seen)
    {
        string real;
        try
        {
            real = RealPath.Of(dir);
            if (!RealPath.IsInside(dir, contentRoot))
            {
                output.WriteLine($"{dir}: warning: a link out of the content folder (to {real}), skipped");
                return;
            }
        }
        catch (IOException e)
        {
            output.WriteLine($"{dir}: warning: {e.Message}, skipped");
            return;
        }
        // a link back up the tree would walk for ever
        if (!seen.Add(real))
            return;
        foreach (var entry in new DirectoryInfo(dir).EnumerateFileSystemInfos())
        {
            if (entry.LinkTarget is not null)
            {
                FileSystemInfo? target;
                try
                {
                    target = entry.ResolveLinkTarget(returnFinalTarget: true);
                }
                catch (IOException e)
                {
                    output.WriteLine($"{entry.FullName}: warning: {e.Message}, skipped");
                    continue;
                }
                if (target is null || !target.Exists)
                {
                    output.WriteLine($"{entry.FullName}: warning: a broken link (to {entry.LinkTarget}), skipped");
                    continue;
                }
                if (target is DirectoryInfo)
                {
                    Walk(contentRoot, entry.FullName, output, found, seen);
                    continue;
                }
                if (!RealPath.IsInside(entry.FullName, contentRoot))
                {
                    output.WriteLine($"{entry.FullName}: warning: a link out of the content folder (to {target.FullName}), skipped");
                    continue;
                }
                found.Add(entry.FullName);
            }
            else if (entry is DirectoryInfo)
                Walk(contentRoot, entry.FullName, output, found, seen);
            else
                found.Add(entry.FullName);
        }
    }
}
