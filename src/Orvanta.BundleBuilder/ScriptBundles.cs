using Orvanta.Contracts;

namespace Orvanta.BundleBuilder;

/// <summary>Where a script goes: its folder decides its bundle ("lua_" + the folder lower-cased with
/// "/" as "_", or "lua" without a folder), and its asset name is the file name with ".lua" added when
/// missing, then ".bytes". The host registers exactly the bundles of <see cref="HostBundles"/>.</summary>
public static class ScriptBundles
{
    public static IReadOnlyList<string> HostBundles => PackageLayout.ScriptBundles;

    /// <summary>The bundle key for a script path relative to content/lua/ ("Logic/Game.lua" gives "lua_logic").</summary>
    public static string BundleKeyFor(string relativePath)
    {
        var normalized = relativePath.Replace('\\', '/');
        var slash = normalized.LastIndexOf('/');
        return slash < 0 ? "lua" : "lua_" + normalized[..slash].ToLowerInvariant().Replace('/', '_');
    }

    /// <summary>"Game.lua" gives "Game.lua.bytes"; "Game" gives "Game.lua.bytes".</summary>
    public static string AssetNameFor(string relativePath)
    {
        var file = Path.GetFileName(relativePath.Replace('\\', '/'));
        return (file.EndsWith(".lua", StringComparison.Ordinal) ? file : file + ".lua") + ".bytes";
    }

    /// <summary>The bundle's path in the packed-resources folder: "lua/" + key + extension.</summary>
    public static string BundlePathFor(string key) => PackageLayout.ScriptBundlePath(key);
}
