namespace Orvanta.Contracts;

/// <summary>The program's data folder and what lives in it: the resource cache, preferences,
/// logs, the embedded server's files and the development signing keys. The desktop program
/// makes one (from "--data-dir" or the default) and hands it to the host and its server.</summary>
public sealed class DataFolder
{
    private static readonly Lazy<DataFolder> s_default = new(static () => new DataFolder(DefaultRootPath()));

    public DataFolder(string root)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(root);
        Root = Path.GetFullPath(root);
    }

    /// <summary>The user's data folder for Orvanta, worked out once per process.</summary>
    public static DataFolder Default => s_default.Value;

    public string Root { get; }

    /// <summary>The cache the game runs on; one level below the root, so that rebuilding the
    /// cache never touches the preferences or the logs beside it.</summary>
    public string Cache => Path.Combine(Root, "orvanta");

    /// <summary>Where an update or an extraction gathers the next version of the cache, beside it,
    /// so that it becomes the cache with one rename.</summary>
    public string CacheStaging => Path.Combine(Root, "orvanta.next");

    /// <summary>The complete version of the cache that the last update replaced, kept to fall back on.</summary>
    public string CachePrevious => Path.Combine(Root, "orvanta.prev");

    /// <summary>The persistent preferences and saved strings.</summary>
    public string PreferencesFile => Path.Combine(Root, "preferences.db");

    /// <summary>Where the window was and how big when it last closed.</summary>
    public string WindowFile => Path.Combine(Root, "window.txt");

    /// <summary>The script members the last start called first, compiled first on the next start.</summary>
    public string StartBindingsFile => Path.Combine(Root, "start-bindings.txt");

    /// <summary>What the runtime compiled during the last start, compiled ahead on spare cores on the next.</summary>
    public string StartCompileFile => Path.Combine(Root, "start-compile.profile");

    /// <summary>The one folder the scripts' io and os file functions may write (they may read the cache too).</summary>
    public string ScriptFiles => Path.Combine(Root, "files");

    public string Logs => Path.Combine(Root, "logs");

    public string LogFile => Path.Combine(Logs, "orvanta.log");

    /// <summary>The analytics clients' queues of events not yet sent, one file per service.</summary>
    public string Analytics => Path.Combine(Root, "analytics");

    /// <summary>The social network's logged-in user and token, kept between runs (owner-only).</summary>
    public string SocialSession => Path.Combine(Root, "social-session.json");

    /// <summary>The embedded (or stand-alone) server's database and certificate.</summary>
    public string Server => Path.Combine(Root, "server");

    /// <summary>The development key pair the bundle builder signs "files.txt" with.</summary>
    public string Keys => Path.Combine(Root, "keys");

    /// <summary>The content build a watched content folder (desktop "--watch") runs on.</summary>
    public string Watch => Path.Combine(Root, "watch");

    public override string ToString() => Root;

    private static string DefaultRootPath()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
            return DefaultRootFor(HostSystem.Windows, Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), home);
        if (OperatingSystem.IsMacOS())
            return DefaultRootFor(HostSystem.MacOS, null, home);
        return DefaultRootFor(HostSystem.Linux, Environment.GetEnvironmentVariable("XDG_DATA_HOME"), home);
    }

    /// <summary>The systems whose conventions place the data folder.</summary>
    public enum HostSystem
    {
        Windows,
        MacOS,
        Linux,
    }

    /// <summary>Where each system keeps a program's data for its user: the local app-data folder
    /// on Windows, Application Support on macOS, the XDG data home elsewhere (a relative value of
    /// which is ignored, as the XDG base directory rules say). <paramref name="given"/> is the app-data folder on Windows and
    /// XDG_DATA_HOME on Linux; the paths are built with the system's own separator.</summary>
    public static string DefaultRootFor(HostSystem system, string? given, string home)
    {
        switch (system)
        {
            case HostSystem.Windows:
                var appData = IsWindowsRooted(given) ? given!.TrimEnd('\\', '/') : home.TrimEnd('\\', '/') + @"\AppData\Local";
                return appData + @"\Orvanta";
            case HostSystem.MacOS:
                return home.TrimEnd('/') + "/Library/Application Support/Orvanta";
            default:
                var data = given is { Length: > 0 } && given[0] == '/' ? given.TrimEnd('/') : home.TrimEnd('/') + "/.local/share";
                return data + "/Orvanta";
        }
    }

    // "C:\..." or "\\server\share\...": a drive-relative "C:x" or a bare "\x" is no place to keep data
    private static bool IsWindowsRooted(string? path) =>
        path is { Length: >= 3 } && ((char.IsAsciiLetter(path[0]) && path[1] == ':' && path[2] is '\\' or '/')
            || (path[0] is '\\' or '/' && path[1] is '\\' or '/'));
}
