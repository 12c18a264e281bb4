using Orvanta.Contracts;
using Orvanta.Host.Core;

namespace Orvanta.Desktop;

/// <summary>What the desktop program was asked to do. Later features add their own settings
/// here and an entry to <see cref="DesktopCommandLine.Options"/>.</summary>
public sealed record DesktopOptions
{
    /// <summary>Root of the data folder: cache, preferences, logs, server files.</summary>
    public string DataDir { get; init; } = DefaultDataDir();

    /// <summary>Run this many frames, then quit with exit code 0; none runs until the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>PNG of the last frame, written before quitting.</summary>
    public string? Screenshot { get; init; }

    /// <summary>The engine log also goes to this file (default: logs/orvanta.log in the data folder).</summary>
    public string? LogFile { get; init; }

    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;

    /// <summary>Whether --size was given; otherwise the window opens where it last closed.</summary>
    public bool SizeGiven { get; init; }

    /// <summary>No window: the same frame loop without drawing or sound.</summary>
    public bool Headless { get; init; }

    public bool ShowHelp { get; init; }

    public bool ShowVersion { get; init; }

    /// <summary>Every frame drawn from scratch, no layer kept of what did not change.</summary>
    public bool RedrawAll { get; init; }

    /// <summary>Where art and fonts are read from (default: the content folder beside the program).</summary>
    public string? ContentDir { get; init; }

    /// <summary>How full the loading bar is shown (0..1); given, the start scene is shown as it is
    /// and the game is not started, so nothing else moves the bar.</summary>
    public float LoadingProgress { get; init; }

    /// <summary>Whether the bar was set on the command line (a preview of the start scene).</summary>
    public bool ShowsProgressOnly { get; init; }

    /// <summary>A local folder to update from instead of the update server.</summary>
    public string? UpdateDir { get; init; }

    /// <summary>The update server's address.</summary>
    public string? UpdateUrl { get; init; }

    /// <summary>SHA-256 fingerprint of the certificate of the --update-url server, trusted although self-signed.</summary>
    public string? UpdatePin { get; init; }

    /// <summary>The game server's address, http://host:port (default: the embedded server's).</summary>
    public string? GameUrl { get; init; }

    /// <summary>The public key "files.txt.sig" must verify under (default: the build's, beside the program).</summary>
    public string? ListPublicKey { get; init; }

    /// <summary>How long an update download may go without progress before it counts as failed.</summary>
    public TimeSpan DownloadTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>How long one update download may take in all, however steadily its bytes arrive.</summary>
    public TimeSpan DownloadLimit { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>How long one call into the scripts may run before it is stopped (zero: never).</summary>
    public TimeSpan ScriptTimeLimit { get; init; } = HostSettings.DefaultScriptTimeLimit;

    /// <summary>How much memory the scripts' Lua state may hold.</summary>
    public long ScriptMemoryLimit { get; init; } = HostSettings.DefaultScriptMemoryLimit;

    /// <summary>How many update downloads run at once.</summary>
    public int UpdateConnections { get; init; } = 8;

    /// <summary>A content folder to build at start and rebuild into the running game on each change.</summary>
    public string? WatchDir { get; init; }

    /// <summary>Quit this many frames after the game has started (for scripted runs).</summary>
    public int? QuitAfterStart { get; init; }

    /// <summary>A JSON file of settings for the local ad stand-in (see docs/ads.md).</summary>
    public string? AdSettingsFile { get; init; }

    /// <summary>"key=value" ad settings, applied after the file, in the order given.</summary>
    public IReadOnlyList<string> AdSettings { get; init; } = [];

    /// <summary>"key=value" settings of the local social network, in order (docs/social.md).</summary>
    public IReadOnlyList<string> SocialSettings { get; init; } = [];

    /// <summary>The embedded server's own folder (its database and certificate); null: the data folder's.</summary>
    public string? ServerDir { get; init; }

    /// <summary>The app link the program was opened by.</summary>
    public string? AppLink { get; init; }
    /// <summary>"key=value" settings of the analytics clients (docs/analytics.md), in the order given.</summary>
    public IReadOnlyList<string> AnalyticsSettings { get; init; } = [];

    /// <summary>The data folder these options name; the program makes it once and hands it on.</summary>
    public DataFolder Data => new(DataDir);

    public string EffectiveLogFile => LogFile ?? Data.LogFile;

    public static string DefaultDataDir() => DataFolder.Default.Root;
}
