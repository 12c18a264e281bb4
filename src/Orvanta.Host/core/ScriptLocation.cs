namespace Orvanta.Host.Core;

/// <summary>Where a named script lives in the script bundles: "Logic/Game" is the text asset
/// "Game.lua.bytes" of bundle "lua_logic"; a script without a folder is in bundle "lua".</summary>
public static class ScriptLocation
{
    public static (string BundleKey, string AssetName) Of(string fileName)
    {
        var name = fileName.Replace('\\', '/').TrimStart('/');
        var slash = name.LastIndexOf('/');
        var folder = slash < 0 ? "" : name[..slash];
        var file = slash < 0 ? name : name[(slash + 1)..];
        var key = folder.Length == 0 ? "lua" : "lua_" + folder.ToLowerInvariant().Replace('/', '_');
        var asset = (file.EndsWith(".lua", StringComparison.Ordinal) ? file : file + ".lua") + ".bytes";
        return (key, asset);
    }

    /// <summary>The key a bundle file is registered under: its file name lower-cased, without
    /// the folder and the bundle extension ("lua/Lua_Logic.unity3d" gives "lua_logic").</summary>
    public static string BundleKey(string bundleFile)
    {
        var name = bundleFile.Replace('\\', '/');
        name = name[(name.LastIndexOf('/') + 1)..].ToLowerInvariant();
        return name.EndsWith(AppConst.ExtName, StringComparison.Ordinal) ? name[..^AppConst.ExtName.Length] : name;
    }
}
