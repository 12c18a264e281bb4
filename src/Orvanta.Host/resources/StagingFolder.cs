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
    }
}
