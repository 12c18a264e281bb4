using Orvanta.Contracts;
using Orvanta.Engine.Bundles;

namespace Orvanta.Host.Resources;

/// <summary>Readies the staging folder for a pass: its list goes first, so a pass cut short
/// leaves a version that counts as incomplete; files the pass's list does not name go too
/// (left-overs of older passes, half-written copies), so nothing foreign is ever switched in.</summary>
internal static class StagingFolder
{
    public static void Open(string staging, IReadOnlySet<string> listed)
    {
        Directory.CreateDirectory(staging);
        File.Delete(staging + ResourceList.FileName);
        foreach (var file in Directory.EnumerateFiles(staging, "*", SearchOption.AllDirectories))
        {
            var name = Path.GetRelativePath(staging, file).Replace('\\', '/');
            if (!listed.Contains(name))
                File.Delete(file);
        }
        // a folder where this list wants a file (an older list named "fonts.unity3d/x") would fail
        // every pass from now on; folders left empty go too, deepest first
        foreach (var folder in Directory.EnumerateDirectories(staging, "*", SearchOption.AllDirectories).OrderByDescending(static d => d.Length))
        {
            var name = Path.GetRelativePath(staging, folder).Replace('\\', '/');
            if (listed.Contains(name))
                Directory.Delete(folder, recursive: true);
            else if (!Directory.EnumerateFileSystemEntries(folder).Any())
                Directory.Delete(folder);
        }
    }
}
