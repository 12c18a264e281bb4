using Microsoft.Extensions.Logging;
using Orvanta.Engine;
using Orvanta.Engine.Web;
using Orvanta.Host.Boot;
using Orvanta.Host.Core;
using Orvanta.Platform.Ads;
using Orvanta.Platform.Social;
using Orvanta.Server;

namespace Orvanta.Desktop;

/// <summary>Starts what the host needs around it and boots it on the start scene's
/// "GameManager": by default the embedded server on loopback ports, whose update side serves the
/// packed resources (or <c>--update-dir</c>) over HTTPS with its certificate pinned; with
/// <c>--update-url</c> the client updates from that server instead.</summary>
public sealed class HostLaunch : IAsyncDisposable
{
    /// <summary>The file the build writes beside the program with the key "files.txt" is signed with.</summary>
    public const string PublicKeyFile = "signing-public-key.txt";

    private static readonly TimeSpan WarmUpTimeout = TimeSpan.FromSeconds(10);

    // a few cores beside the frame thread and the server's start
    private static int BindingCompilers => Math.Clamp(Environment.ProcessorCount / 4, 1, 4);

    private readonly RunningServer? _server;
    private readonly string? _servedFolder;
    private readonly int? _quitAfterStart;
    private AnalyticsSetup? _analytics;
    private int _disposed;

    private HostLaunch(HostSettings settings, LocalAdSettings ads, LocalSocialSettings social, RunningServer? server, string? servedFolder, int? quitAfterStart)
    {
        Settings = settings;
        Ads = ads;
        Social = social;
        _server = server;
        _servedFolder = servedFolder;
        _quitAfterStart = quitAfterStart;
    }

    public HostSettings Settings { get; }

    /// <summary>How the local test ads behave.</summary>
    public LocalAdSettings Ads { get; }

    /// <summary>How the local social network behaves.</summary>
    public LocalSocialSettings Social { get; }

    /// <summary>Starts the embedded server unless another update server is given, and works out the
    /// settings. The settings are read and checked here, before anything starts, so a bad one throws
    /// at once and stops nothing half started; the server then starts on the thread pool, beside the
    /// window and the start scene.</summary>
    public static Task<HostLaunch> StartAsync(DesktopOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var ads = AdsSetup.Settings(options);
        var analytics = AnalyticsSetup.Settings(options);
        _ = SocialSetup.Settings(options, embeddedGraph: null);
        // --update-url points the client elsewhere even when a local folder is served too
        var updateServer = options.UpdateUrl is { } url ? ServerPart(url) : null;
        var gameServer = options.GameUrl is { } game ? GameServerOf(game) : null;
        _ = TrustStoreWarmUp.Start();
        _ = BindingsWarmUp.Start();
        return Task.Run(() => StartAsync(options, ads, analytics, updateServer, gameServer));
    }

    private static async Task<HostLaunch> StartAsync(DesktopOptions options, LocalAdSettings ads, AnalyticsOptions analytics, string? updateServer, Uri? gameServer)
    {
        var data = options.Data;
        var packed = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        RunningServer? server = null;
        string? folder = null;
        if (options.UpdateUrl is null || options.UpdateDir is not null)
        {
            folder = options.UpdateDir ?? packed;
            // only the program's own packed folder may be missing (a build without content); a folder asked for must exist
            if (options.UpdateDir is null)
                Directory.CreateDirectory(folder);
            server = await OrvantaServer.StartAsync(new ServerOptions
            {
                DataDirectory = options.ServerDir ?? data.Server,
                UpdateDirectory = folder,
                // the game plays on this machine alone: its social network, ads and analytics are the stand-ins
                StandIns = true,
                ConfigureLogging = static logging => logging.SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Warning),
            }).ConfigureAwait(false);
        }

        var pin = options.UpdateUrl is not null ? options.UpdatePin : server!.CertificateSha256;
        if (updateServer is null)
        {
            updateServer = server!.UpdateUrl!.GetLeftPart(UriPartial.Authority);
            // the update check's first request finds the connection to our own server open, its
            // handshake done (and the list's head asked for once) while the host boots
            WebRequestSettings.CertificatePins.Add(pin!);
            _ = WebRequestSettings.WarmUpAsync(new Uri(server!.UpdateUrl!, Orvanta.Contracts.ResourceList.FileName), WarmUpTimeout);
        }
        var settings = new HostSettings
        {
            Data = data,
            PackedResourcesDirectory = packed,
            UpdateServer = updateServer,
            UpdateCertificateSha256 = pin,
            ResourceListPublicKey = options.ListPublicKey ?? ReadPublicKey(),
            DownloadTimeout = options.DownloadTimeout,
            DownloadTimeLimit = options.DownloadLimit,
            UpdateConnections = options.UpdateConnections,
            GameServer = gameServer ?? server?.GameUrl,
            BindingCompilers = BindingCompilers,
            ScriptTimeLimit = options.ScriptTimeLimit,
            ScriptMemoryLimit = options.ScriptMemoryLimit,
        };
        try
        {
            // the game server checks a player's token with its own Graph service, so a studio's server is the network too
            var social = SocialSetup.Settings(options, gameServer is not null ? RunningServer.GraphUrlAt(gameServer) : server?.GraphUrl);
            return new HostLaunch(settings, social: social, ads: ads.ServiceUrl is null && (gameServer ?? server?.GameUrl) is { } adService ? ads with { ServiceUrl = adService } : ads, server: server, servedFolder: folder, quitAfterStart: options.QuitAfterStart)
            {
                _analytics = AnalyticsSetup.Start(analytics, data, server?.GameUrl),
            };
        }
        catch
        {
            // nobody else holds the server yet: stop it before the failure is told
            if (server is not null)
                await server.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>Gives the start scene's host object its start-up component (and, when asked, the
    /// watch that ends the run a number of frames after the game has started).</summary>
    public void Attach(GameObject gameManager, Action requestStop)
    {
        ArgumentNullException.ThrowIfNull(gameManager);
        if (_server is not null)
        {
            Log.Info("embedded server: game " + _server.GameUrl + ", update " + _server.UpdateUrl + " serving " + _servedFolder);
            Log.Info("analytics dashboard: " + new Uri(_server.GameUrl, "analytics/"));
        }
        // said here, on the frame thread, once the log is open
        if (Settings.ResourceListPublicKey is null)
            Log.Warning("no " + PublicKeyFile + " beside the program and no --list-key: downloaded resource lists cannot be checked, so the game runs from its cache");
        if (_analytics is null)
            Log.Warning(AnalyticsSetup.NoCollector);
        AdsSetup.Install(gameManager, Ads);
        SocialSetup.Install(gameManager, Social);
        _analytics?.Install(gameManager);
        HostBoot.Attach(gameManager, Settings);
        if (_quitAfterStart is { } frames)
            gameManager.AddComponent<QuitAfterStart>().Arm(frames, requestStop);
    }

    /// <summary>Scheme, host and port of an update address, with or without the update path.</summary>
    internal static string ServerPart(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
            throw new DesktopUsageException("--update-url needs an http or https address, not '" + url + "'");
        var path = uri.AbsolutePath.TrimEnd('/');
        var fixedPath = AppConst.UpdatePath.TrimEnd('/');
        if (path.Length > 0 && path != fixedPath)
            throw new DesktopUsageException("--update-url takes the server's address, optionally followed by " + AppConst.UpdatePath + ", not '" + url + "'");
        return uri.GetLeftPart(UriPartial.Authority);
    }

    /// <summary>A --game-url: the scripts reach the game server as http://host:port, so that is all it may hold.</summary>
    internal static Uri GameServerOf(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp || uri.AbsolutePath.TrimEnd('/').Length > 0 || uri.Query.Length > 0)
            throw new DesktopUsageException("--game-url takes the game server's http://host:port, not '" + url + "'");
        return new Uri(uri.GetLeftPart(UriPartial.Authority) + "/");
    }

    private static string? ReadPublicKey()
    {
        var file = Path.Combine(AppContext.BaseDirectory, PublicKeyFile);
        return File.Exists(file) ? File.ReadAllText(file).Trim() : null;
    }

    /// <summary>Stops what runs beside the game, once it has ended: the preferences are closed
    /// (their journal folded into the file), the analytics queues and the embedded server stopped.
    /// Later calls do nothing.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        HostBoot.Shutdown();
        if (_analytics is not null)
            await _analytics.DisposeAsync().ConfigureAwait(false);
        if (_server is not null)
        {
            await _server.DisposeAsync().ConfigureAwait(false);
            Log.Info("embedded server stopped");
        }
    }
}
