using Orvanta.Contracts;
using Orvanta.Engine;
using Orvanta.Engine.Bundles;

namespace Orvanta.Host.Resources;

/// <summary>Writing a resource list into a version of the cache, in one step.</summary>
public static class UpdateFiles
{
    /// <summary>Files land beside their target under this suffix until they are complete.</summary>
    public const string PartialSuffix = ".part";

    /// <summary>Writes the list over <paramref name="folder"/>'s copy in one step (a kill leaves the old one whole).</summary>
    public static void WriteListInto(string folder, byte[] list)
    {
        var target = folder + ResourceList.FileName;
        var partial = target + PartialSuffix;
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(partial, list);
        File.Move(partial, target, overwrite: true);
    }

    /// <summary><see cref="WriteListInto"/>, with a failure logged instead of thrown.</summary>
    public static bool TryWriteList(string folder, byte[] list)
    {
        try
        {
            WriteListInto(folder, list);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("files.txt could not be written to " + folder + ": " + e.Message);
            return false;
        }
    }
}
