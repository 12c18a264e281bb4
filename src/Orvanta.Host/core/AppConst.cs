using Orvanta.Contracts;

namespace Orvanta.Host.Core;

/// <summary>The host's configuration. Scripts read all of it and may write the four run-time
/// values; the update server's address comes from the settings.</summary>
public sealed class AppConst
{
    public const bool DebugMode = false;
    public const bool UpdateMode = true;
    public const bool LuaByteMode = false;
    public const bool LuaBundleMode = true;
    public const int TimerInterval = 1;
    public const int GameFrameRate = 30;

    public const string AppName = "Orvanta";
    public const string LuaTempDir = "Lua/";
    public const string AppPrefix = AppName + "_";
    public const string ExtName = PackageLayout.BundleExtension;
    public const string AssetDir = PackageLayout.ManifestBundleName;

    public const string UpdatePath = PackageLayout.UpdatePath;

    /// <summary>The update server's base address: the configured server and the fixed path.</summary>
    public static string WebUrl => HostSettings.Current.UpdateServer.TrimEnd('/') + UpdatePath;

    public static string UserId { get; set; } = "";

    public static int ServerPort { get; set; }

    public static string ServerAddress { get; set; } = "";

    private static string[] s_luaBundleList = DefaultBundleList();

    /// <summary>The script bundles, in the order they are registered; nil from a script clears it.</summary>
    public static string[] luaBundleList
    {
        get => s_luaBundleList;
        set => s_luaBundleList = value ?? [];
    }

    public static string FrameworkRoot => HostSettings.Current.ApplicationDataPath + "/Varnex";

    internal static string[] DefaultBundleList() => [.. PackageLayout.ScriptBundles];
}
