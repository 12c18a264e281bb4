using Orvanta.Host.Core;

namespace Orvanta.Host.Resources;

/// <summary>The folders of one cache, side by side in the data folder: the version the game runs
/// on, the version being staged by an update or an extraction, and the complete version before
/// the current one, kept to fall back on. Each ends in "/".</summary>
public static class CacheFolders
{
    /// <summary>The cache the game runs on (<see cref="Services.Util.DataPath"/>).</summary>
    public static string Current => LocalPaths.DataPath;

    /// <summary>Where a pass gathers the next version; it is complete once its "files.txt" is in it.</summary>
    public static string Staging => Folder(HostSettings.Current.Data.CacheStaging);

    /// <summary>The complete version the last switch replaced.</summary>
    public static string Previous => Folder(HostSettings.Current.Data.CachePrevious);

    /// <summary>A folder on its way out: renamed here in one step, then deleted at leisure.</summary>
    internal static string Trash() => Sibling(".trash-" + Guid.NewGuid().ToString("N")[..12]);

    internal static string TrashPattern => Path.GetFileName(Current.TrimEnd('/')) + ".trash-*";

    internal static string Parent => Path.GetDirectoryName(Current.TrimEnd('/'))!;

    private static string Sibling(string suffix) => Current.TrimEnd('/') + suffix + "/";

    private static string Folder(string path) => path.Replace('\\', '/').TrimEnd('/') + "/";
}
