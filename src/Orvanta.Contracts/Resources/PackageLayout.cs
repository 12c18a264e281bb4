namespace Orvanta.Contracts;

/// <summary>Names the packed resources, the update server and the cache share: where the update
/// files are served, the bundles' extension and manifest bundle, and the script bundles the host
/// registers, in their order.</summary>
public static class PackageLayout
{
    /// <summary>Path of the update files on the update server, with its slashes.</summary>
    public const string UpdatePath = "/orvanta/NewTest/StreamingAssets/";

    /// <summary>File extension of every bundle except the manifest bundle.</summary>
    public const string BundleExtension = ".unity3d";

    /// <summary>Name (and file name) of the bundle that carries the bundle manifest.</summary>
    public const string ManifestBundleName = "StreamingAssets";

    /// <summary>Folder of the script bundles, relative to the packed resources and the cache.</summary>
    public const string ScriptFolder = "lua/";

    /// <summary>The script bundles, in the order the host registers them.</summary>
    public static IReadOnlyList<string> ScriptBundles { get; } =
    [
        "lua", "lua_math", "lua_system", "lua_system_reflection", "lua_socket", "lua_unityengine", "lua_common",
        "lua_logic", "lua_view", "lua_controller", "lua_misc", "lua_msghandle", "lua_model", "lua_3rd_cjson",
    ];

    /// <summary>A script bundle's path: "lua/" + key + extension.</summary>
    public static string ScriptBundlePath(string key) => ScriptFolder + key + BundleExtension;
}
