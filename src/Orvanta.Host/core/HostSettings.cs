using Orvanta.Contracts;
using Orvanta.Host.Net;

namespace Orvanta.Host.Core;

/// <summary>Where the host keeps its files and which servers it talks to. The desktop program
/// fills this from its command line and hands it to <see cref="HostBoot.Attach"/>.</summary>
public sealed class HostSettings
{
    /// <summary>The settings in force (<see cref="HostState"/>'s); the defaults until the desktop
    /// program attaches its own.</summary>
    public static HostSettings Current
    {
        get => HostState.Current.Settings;
        set => HostState.Current.Settings = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The program's data folder ("--data-dir"): cache, preferences, logs, server files.</summary>
    public DataFolder Data { get; init; } = DataFolder.Default;

    /// <summary>The data folder's root.</summary>
    public string DataDirectory
    {
        get => Data.Root;
        init => Data = new DataFolder(value);
    }

    /// <summary>The folder the bundle builder filled beside the program.</summary>
    public string PackedResourcesDirectory { get; init; } = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    /// <summary>The program's own folder.</summary>
    public string ApplicationDataPath { get; init; } = Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory);

    /// <summary>Scheme, host and port of the update server, e.g. "https://127.0.0.1:5443".</summary>
    public string UpdateServer { get; init; } = "https://127.0.0.1:5443";

    /// <summary>SHA-256 fingerprint of the update server's certificate, trusted although it is
    /// self-signed; null trusts only certificates that chain to a system root.</summary>
    public string? UpdateCertificateSha256 { get; init; }

    /// <summary>Public key (base64 SubjectPublicKeyInfo) that "files.txt.sig" must verify under;
    /// with none, no downloaded list is trusted and the game starts from its cache.</summary>
    public string? ResourceListPublicKey { get; init; }

    /// <summary>How long an update download may go without progress before it counts as failed.</summary>
    public TimeSpan DownloadTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>How long one update download (or the resource list) may take in all, however
    /// steadily its bytes arrive: a server that trickles cannot hold the start for ever.</summary>
    public TimeSpan DownloadTimeLimit { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>The longest resource list taken from the update server; a longer one is refused as it arrives.</summary>
    public long ResourceListMaxBytes { get; init; } = 8 * 1024 * 1024;

    /// <summary>How many update downloads run at once, each on its own kept-alive connection.</summary>
    public int UpdateConnections { get; init; } = 8;

    /// <summary>The game server's address, e.g. the embedded server's <c>RunningServer.GameUrl</c>
    /// ("http://127.0.0.1:PORT/"); scripts read its host and port from <c>Varnex.NetManager</c>.
    /// Null leaves them empty and 0.</summary>
    public Uri? GameServer { get; init; }

    /// <summary>The request-signing key and alphabet; null keeps the ones already in force.</summary>
    public SigningSettings? Signing { get; init; }

    /// <summary>How many pool threads compile the scripts' call paths while the host boots and
    /// updates, so the scripts' first calls find them ready; 0 leaves each to its first call.</summary>
    public int BindingCompilers { get; init; }

    public static readonly TimeSpan DefaultScriptTimeLimit = TimeSpan.FromSeconds(5);

    public const long DefaultScriptMemoryLimit = 512L * 1024 * 1024;

    /// <summary>How long one call of the host into the scripts may run before the watchdog stops it
    /// with a Lua error; zero never stops one (a debugger attached never does either).</summary>
    public TimeSpan ScriptTimeLimit { get; init; } = DefaultScriptTimeLimit;

    /// <summary>The bytes the scripts' Lua state may hold; past them scripts get "not enough memory"; 0 for no limit.</summary>
    public long ScriptMemoryLimit { get; init; } = DefaultScriptMemoryLimit;

    /// <summary>The persistent preferences and saved strings.</summary>
    public string PreferencesFile => Data.PreferencesFile;

    public override string ToString()
        => $"data {DataDirectory}, packed {PackedResourcesDirectory}, update server {UpdateServer}";
}
