using Orvanta.Contracts;
using Orvanta.Engine;
using Orvanta.Engine.Bundles;

namespace Orvanta.Host.Resources;

/// <summary>Moves whole versions of the cache. A version becomes the cache by renaming its
/// folder, one step that a kill cannot leave half done; the only gap (between moving the old
/// cache aside and moving the new one in) leaves no cache folder at all, which <see cref="Recover"/>
/// closes at the next start by finishing the switch.</summary>
public static class CacheSwitch
{
    /// <summary>A staged or previous version is complete once its list is in it: the list is
    /// written last, after every file it names has been checked.</summary>
    public static bool HasList(string folder) => File.Exists(folder + ResourceList.FileName);

    /// <summary>At start: finishes (or, with no complete next version, undoes) a switch that was
    /// cut short, and clears folders that were on their way out.</summary>
    public static void Recover()
    {
        var current = CacheFolders.Current;
        if (!Directory.Exists(current))
        {
            if (HasList(CacheFolders.Staging))
            {
                Move(CacheFolders.Staging, current);
                Log.Warning("an interrupted cache switch was finished: the staged version is the cache");
            }
            else if (HasList(CacheFolders.Previous))
            {
                Move(CacheFolders.Previous, current);
                Log.Warning("an interrupted cache switch was undone: the previous version is the cache");
            }
        }
        DeleteTrash();
    }

    /// <summary>Makes the complete staged version the cache; the cache it replaces is kept as the
    /// previous version, and the one before that goes.</summary>
    public static void Promote()
    {
        if (Directory.Exists(CacheFolders.Previous))
            Move(CacheFolders.Previous, CacheFolders.Trash());
        if (Directory.Exists(CacheFolders.Current))
            Move(CacheFolders.Current, CacheFolders.Previous);
        Move(CacheFolders.Staging, CacheFolders.Current);
        DeleteTrash();
    }

    /// <summary>The previous version becomes the cache again; the current one goes.</summary>
    public static void RestorePrevious()
    {
        if (Directory.Exists(CacheFolders.Current))
            Move(CacheFolders.Current, CacheFolders.Trash());
        Move(CacheFolders.Previous, CacheFolders.Current);
        DeleteTrash();
    }

    /// <summary>Removes a folder: renamed away first, so a kill never leaves half of it under its name.</summary>
    public static void Discard(string folder)
    {
        if (!Directory.Exists(folder))
            return;
        Move(folder, CacheFolders.Trash());
        DeleteTrash();
    }

    private static void Move(string from, string to) => Directory.Move(from.TrimEnd('/'), to.TrimEnd('/'));

    private static void DeleteTrash()
    {
        var parent = CacheFolders.Parent;
        if (!Directory.Exists(parent))
            return;
        foreach (var trash in Directory.EnumerateDirectories(parent, CacheFolders.TrashPattern))
        {
            try
            {
                Directory.Delete(trash, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("could not remove " + trash + ": " + e.Message);
            }
        }
    }
}
