using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orvanta.Contracts;
using Orvanta.Server.Ads;
using Orvanta.Server.Analytics;
using Orvanta.Server.Data;
using Orvanta.Server.Game;
using Orvanta.Server.Graph;
using Orvanta.Server.Hosting;
using Orvanta.Server.Update;

namespace Orvanta.Server;

/// <summary>Starts the game server (HTTP) and the update server (HTTPS) in this process, as one host
/// with both kinds of listener.</summary>
public static class OrvantaServer
{
    public static async Task<RunningServer> StartAsync(ServerOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var signing = SigningOf(options, out var signingProblem);
        var clock = options.Clock ?? TimeProvider.System;
        if (options.GameUrls.Count == 0)
            throw new ArgumentException("the game server needs at least one address");
        ListenAddresses.Check(options.GameUrls, httpsOnly: false);
        if (options.UpdateDirectory is not null)
        {
            if (options.UpdateUrls.Count == 0)
                throw new ArgumentException("the update server needs at least one address");
            ListenAddresses.Check(options.UpdateUrls, httpsOnly: true);
        }
        if (options.UpdateDirectory is { } folder && !Directory.Exists(folder))
            throw new DirectoryNotFoundException("the update folder " + Path.GetFullPath(folder) + " does not exist");

        // independent pieces start side by side: the database and the analytics store open and the
        // update certificate is loaded (and its TLS context built, the slowest part) while the one
        // host is built and its routes mapped; its handshakes wait for that context, so the
        // listeners start without it
        var opening = Task.Run(() => GameStores.OpenAsync(options, cancellationToken), cancellationToken);
        var openingAnalytics = options.StandIns
            ? Task.Run<AnalyticsStore?>(() => AnalyticsStore.Open(options.DataDirectory, options.AnalyticsRetention, options.AnalyticsMaxEvents, clock), cancellationToken)
            : Task.FromResult<AnalyticsStore?>(null);
        var certificateLog = new HeldLog();
        var preparingTls = options.UpdateDirectory is null
            ? null
            : Task.Run(() => UpdateTls.Prepare(options.DataDirectory, clock, certificateLog), cancellationToken);
        IGameStore? database = null;
        WebApplication? app = null;
        UpdateTls? tls = null;
        SocialTokenCheck? socialCheck = null;
        AnalyticsStore? analytics = null;
        try
        {
            app = Build(options, preparingTls);
            var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Orvanta.Server");
            // the update files answer on the HTTPS listeners only, the game on the HTTP ones
            if (options.UpdateDirectory is { } updateDirectory)
                app.MapWhen(static context => context.Request.IsHttps, update => UpdateSite.Map(update, updateDirectory));
            // routing after the branch: an update request is never matched against the game routes
            app.UseRouting();
            InputFaults.Use(app, log);
            if (signingProblem is not null)
                log.LogWarning("{Problem}", signingProblem);
            database = await opening.ConfigureAwait(false);
            log.LogInformation("game database {Database}", database.Description);
            // the stand-ins of the outside services exist only when asked for: without them their
            // paths fall to the game routes' 404, and a link checks tokens with the real network
            var graph = options.StandIns ? new GraphRoutes(options, GraphTokenSigner.LoadOrCreate(options.DataDirectory, log), clock, log) : null;
            socialCheck = SocialCheckOf(options, graph, log);
            new GameRoutes(database, options, signing, options.Random ?? CryptoRandomSource.Instance, clock, log, socialCheck).Map(app);
            analytics = await openingAnalytics.ConfigureAwait(false);
            if (graph is not null && analytics is not null)
            {
                new AdRoutes(options, clock, log).Map(app);
                graph.Map(app);
                new MeasurementRoutes(options, analytics, clock, log).Map(app);
                new GameAnalyticsRoutes(options, analytics, clock, log).Map(app);
                new DashboardRoutes(options, analytics, clock).Map(app);
                log.LogWarning("the stand-ins of the Graph service, the ad service and the analytics collector are served on the game port: not for a public server");
            }
            await WhenBothAsync(app.StartAsync(cancellationToken), preparingTls ?? Task.CompletedTask).ConfigureAwait(false);
            if (preparingTls is not null)
            {
                tls = await preparingTls.ConfigureAwait(false);
                certificateLog.ReplayInto(log);
            }
            var bound = app.Urls.ToList();
            var gameUrl = ListenAddresses.Reachable(bound.First(url => url.StartsWith("http://", StringComparison.OrdinalIgnoreCase)));
            if (graph is not null && options.GraphUrl is null)
                socialCheck.Graph = new Uri(gameUrl, GraphRoutes.BasePath);
            log.LogInformation("game server listening on {Url}", gameUrl);

            Uri? updateUrl = null;
            string? fingerprint = null;
            if (tls is not null)
            {
                updateUrl = new Uri(ListenAddresses.Reachable(bound.First(url => url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))), UpdateSite.BasePath + "/");
                fingerprint = UpdateCertificate.Sha256(tls.Certificate);
                log.LogInformation("update server listening on {Url} serving {Folder}", updateUrl, Path.GetFullPath(options.UpdateDirectory!));
                log.LogInformation("update server certificate SHA-256 {Fingerprint}", fingerprint);
            }
            else
                log.LogInformation("no update folder given: the update server is not started");

            return new RunningServer(app, database, analytics, tls?.Certificate, gameUrl, updateUrl, fingerprint, socialCheck!);
        }
        catch
        {
            // what runs beside the failed step is let finish, so that it is stopped too
            database ??= await Settled(opening).ConfigureAwait(false);
            analytics ??= await Settled(openingAnalytics).ConfigureAwait(false);
            if (preparingTls is not null)
                tls ??= await Settled(preparingTls).ConfigureAwait(false);
            // a listener that did start is stopped before its host goes
            if (app is not null)
                await StopQuietlyAsync(app).ConfigureAwait(false);
            tls?.Certificate.Dispose();
            socialCheck?.Dispose();
            analytics?.Dispose();
            database?.Dispose();
            throw;
        }
    }

    /// <summary>Whom account links ask whose a token is: the configured Graph API under the app's
    /// own id and secret, else the stand-in's when it runs (its address is known once it listens).</summary>
    private static SocialTokenCheck SocialCheckOf(ServerOptions options, GraphRoutes? graph, ILogger log)
    {
        if (options.GraphUrl is { } real)
        {
            if (options.GraphAppSecret is not { Length: > 0 } secret)
            {
                log.LogWarning("account links are off: --graph-url needs the app secret of app {App} in the environment", options.GraphAppId);
                return new SocialTokenCheck(options.GraphAppId, "");
            }
            log.LogInformation("account links check tokens of app {App} with {Graph}", options.GraphAppId, real);
            return new SocialTokenCheck(options.GraphAppId, options.GraphAppId + "|" + secret) { Graph = real };
        }
        if (graph is null)
        {
            log.LogInformation("account links are off: no Graph API is set (--graph-url) and the stand-ins are off");
            return new SocialTokenCheck(options.GraphAppId, "");
        }
        return new SocialTokenCheck(options.GraphAppId, graph.AppAccessToken);
    }

    // both are awaited whatever the first does, so neither is left running unseen
    private static async Task WhenBothAsync(Task first, Task second)
    {
        try
        {
            await first.ConfigureAwait(false);
        }
        finally
        {
            // When both fail, the exception leaving the finally block replaces the first one, so
            // the caller sees the second task's.
            await second.ConfigureAwait(false);
        }
    }

    private static async Task Settled(Task task)
    {
        try
        {
            await task.ConfigureAwait(false);
        }
        catch (Exception)
        {
            // told by whoever waits on the step that failed first
        }
    }

    /// <summary>
    /// A failed or cancelled task gives the default value: null for a store, a pair of nulls for
    /// the update tuple. Callers test for null and need no catch of their own.
    /// </summary>
    private static async Task<T?> Settled<T>(Task<T> task)
    {
        try
        {
            return await task.ConfigureAwait(false);
        }
        catch (Exception)
        {
            return default;
        }
    }

    private static async Task StopQuietlyAsync(WebApplication app)
    {
        try
        {
            await app.StopAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is InvalidOperationException or OperationCanceledException or IOException)
        {
            // it never started
        }
        await app.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// Each half is chosen on its own: with only SigningKey given, the alphabet still comes from
    /// the current settings. The environment's problem is passed on only when neither option is
    /// given.
    /// </summary>
    private static SigningSettings SigningOf(ServerOptions options, out string? problem)
    {
        var current = SigningSettings.Current;
        problem = SigningSettings.EnvironmentProblem;
        if (options.SigningKey is null && options.SigningAlphabet is null)
            return current;
        problem = null;
        return new SigningSettings(options.SigningKey ?? current.Key, options.SigningAlphabet ?? current.Alphabet);
    }

    private static WebApplication Build(ServerOptions options, Task<UpdateTls>? tls)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ApplicationName = "Orvanta.Server",
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.Logging.ClearProviders();
        if (options.ConfigureLogging is { } configure)
            configure(builder.Logging);
        else
            builder.Logging.AddSimpleConsole(console => console.SingleLine = true);
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = InputFaults.MaxBodyBytes;
            ListenAddresses.Apply(kestrel, options.GameUrls, tls: null, httpsOnly: false);
            if (tls is not null)
                ListenAddresses.Apply(kestrel, options.UpdateUrls, tls, httpsOnly: true);
        });
        return builder.Build();
    }
}
