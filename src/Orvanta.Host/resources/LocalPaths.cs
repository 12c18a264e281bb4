using Orvanta.Host.Core;

namespace Orvanta.Host.Resources;

/// <summary>Where the cache, the packed resources and the bundle base address are on this
/// desktop platform. Worked out from the settings on every call; nothing is cached.</summary>
public static class LocalPaths
{
    /// <summary>The cache folder: the data folder + the lower-cased application name, with "/"
    /// separators and a trailing "/". It sits one level below the data folder so that rebuilding
    /// the cache never touches the preferences or the logs beside it.</summary>
    public static string DataPath => Folder(HostSettings.Current.Data.Cache);

    /// <summary>The packed resources the bundle builder put beside the program.</summary>
    public static string AppContentPath() => Folder(Path.GetFullPath(HostSettings.Current.PackedResourcesDirectory));

    /// <summary>The base address bundles are loaded from: the cache folder as a file URL.</summary>
    public static string GetRelativePath()
    {
        var cache = DataPath;
        return cache.StartsWith('/') ? "file://" + cache : "file:///" + cache;
    }

    private static string Folder(string path)
    {
        var slashed = path.Replace('\\', '/');
        return slashed.EndsWith('/') ? slashed : slashed + "/";
    }
}
