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

    // the run-time values are the process's (the host state's)
    public static string UserId
    {
        get => HostState.Current.UserId;
        set => HostState.Current.UserId = value;
    }

    public static int ServerPort
    {
        get => HostState.Current.ServerPort;
        set => HostState.Current.ServerPort = value;
    }

    public static string ServerAddress
    {
        get => HostState.Current.ServerAddress;
        set => HostState.Current.ServerAddress = value;
    }

    /// <summary>The script bundles, in the order they are registered; nil from a script clears it.</summary>
    public static string[] luaBundleList
    {
        get => HostState.Current.LuaBundleList;
        set => HostState.Current.LuaBundleList = value ?? [];
    }

    public static string FrameworkRoot => HostSettings.Current.ApplicationDataPath + "/Varnex";

    internal static string[] DefaultBundleList() => [.. PackageLayout.ScriptBundles];
}
