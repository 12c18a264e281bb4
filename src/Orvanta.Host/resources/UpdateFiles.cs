using Orvanta.Engine;
using Orvanta.Engine.Bundles;
using Orvanta.Host.Services;

namespace Orvanta.Host.Resources;

/// <summary>What the update does with the files of the cache: the decision per list entry, the
/// list written in one piece, and a download checked against its digest before it replaces
/// anything.</summary>
public static class UpdateFiles
{
    /// <summary>Downloads land beside their target under this suffix until their digest is checked.</summary>
    public const string PartialSuffix = ".part";

    /// <summary>The outcome for one list entry.</summary>
    public readonly record struct EntryCheck(string Name, string? LocalFile, string Md5, bool NeedsDownload, bool Failed);

    public static EntryCheck Check(string dataPath, string piece)
    {
        var fields = piece.Split('|');
        if (fields.Length < 2)
        {
            Log.Error("files.txt line without \"|\" skipped: \"" + piece + "\"");
            return default;
        }
        var name = fields[0];
        var localfile = CacheNames.Resolve(dataPath, name, out var reason);
        if (localfile is null)
        {
            Log.Error("files.txt name \"" + name + "\" refused: " + reason);
            return default;
        }
        var md5 = fields[1].Trim();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(localfile)!);
            // a file is replaced only once its new copy has been checked, so it is not deleted here
            var canUpdate = !File.Exists(localfile) || md5 != Util.md5file(localfile);
            return new EntryCheck(name, localfile, md5, canUpdate, false);
        }
        catch (IOException e)
        {
            Log.Error(e.Message);
            return new EntryCheck(name, localfile, md5, false, true);
        }
        catch (UnauthorizedAccessException e)
        {
            Log.Error(e.Message);
            return new EntryCheck(name, localfile, md5, false, true);
        }
    }

    /// <summary>Moves the download into place when its digest is the list's (digits in either
    /// case); otherwise deletes it and reports the failure.</summary>
    public static bool TryPlace(string partial, string localfile, string md5, string name)
    {
        try
        {
            var actual = Util.md5file(partial);
            if (!string.Equals(actual, md5, StringComparison.OrdinalIgnoreCase))
            {
                File.Delete(partial);
                Log.Error("downloaded " + name + " has the digest " + actual + ", not " + md5 + " as files.txt says: refused");
                return false;
            }
            File.Move(partial, localfile, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(partial);
            Log.Error("downloaded " + name + " could not be put in place: " + e.Message);
            return false;
        }
    }

    /// <summary>Writes the list over the cache's copy in one step (a crash leaves the old one whole).</summary>
    public static bool TryWriteList(string dataPath, byte[] list)
    {
        var target = dataPath + ResourceList.FileName;
        var partial = target + PartialSuffix;
        try
        {
            Directory.CreateDirectory(dataPath);
            File.WriteAllBytes(partial, list);
            File.Move(partial, target, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(partial);
            Log.Error("files.txt could not be written to the cache: " + e.Message);
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("could not remove " + path + ": " + e.Message);
        }
    }
}
