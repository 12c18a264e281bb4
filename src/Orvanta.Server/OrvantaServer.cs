using System.Security.Cryptography.X509Certificates;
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

/// <summary>Starts the game server (HTTP) and the update server (HTTPS) in this process.</summary>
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
        // update host is prepared (its certificate loaded) while the game host is built and its routes
        // mapped; the update listener (TLS, the slower, and the one a client asks first) starts as soon
        // as its host is ready, the game listener once its routes are
        var opening = Task.Run(() => GameStores.OpenAsync(options, cancellationToken), cancellationToken);
        var openingAnalytics = options.StandIns
            ? Task.Run<AnalyticsStore?>(() => AnalyticsStore.Open(options.DataDirectory, options.AnalyticsRetention, options.AnalyticsMaxEvents, clock), cancellationToken)
            : Task.FromResult<AnalyticsStore?>(null);
        var preparingUpdate = options.UpdateDirectory is { } updateDirectory
            ? Task.Run(() => PrepareUpdate(options, updateDirectory, clock), cancellationToken)
            : null;
        var startingUpdate = preparingUpdate is null ? Task.CompletedTask : StartPreparedAsync(preparingUpdate, cancellationToken);
        IGameStore? database = null;
        WebApplication? game = null;
        WebApplication? update = null;
        X509Certificate2? certificate = null;
        SocialTokenCheck? socialCheck = null;
        AnalyticsStore? analytics = null;
        try
        {
            game = Build(options, "Orvanta.Server.Game", certificate: null);
            var log = game.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Orvanta.Server");
            InputFaults.Use(game, log);
            if (signingProblem is not null)
                log.LogWarning("{Problem}", signingProblem);
            database = await opening.ConfigureAwait(false);
            log.LogInformation("game database {Database}", database.Description);
            // the stand-ins of the outside services exist only when asked for: without them their
            // paths fall to the game routes' 404, and a link checks tokens with the real network
            var graph = options.StandIns ? new GraphRoutes(options, GraphTokenSigner.LoadOrCreate(options.DataDirectory, log), clock, log) : null;
            socialCheck = SocialCheckOf(options, graph, log);
            new GameRoutes(database, options, signing, options.Random ?? CryptoRandomSource.Instance, clock, log, socialCheck).Map(game);
            analytics = await openingAnalytics.ConfigureAwait(false);
            if (graph is not null && analytics is not null)
            {
                new AdRoutes(options, clock, log).Map(game);
                graph.Map(game);
                new MeasurementRoutes(options, analytics, clock, log).Map(game);
                new GameAnalyticsRoutes(options, analytics, clock, log).Map(game);
                new DashboardRoutes(options, analytics, clock).Map(game);
                log.LogWarning("the stand-ins of the Graph service, the ad service and the analytics collector are served on the game port: not for a public server");
            }
            var startingGame = game.StartAsync(cancellationToken);
            await WhenBothAsync(startingGame, startingUpdate).ConfigureAwait(false);
            if (preparingUpdate is not null)
                (certificate, update) = await preparingUpdate.ConfigureAwait(false);
            var gameUrl = ListenAddresses.Reachable(game.Urls.First());
            if (graph is not null && options.GraphUrl is null)
                socialCheck.Graph = new Uri(gameUrl, GraphRoutes.BasePath);
            log.LogInformation("game server listening on {Url}", gameUrl);

            Uri? updateUrl = null;
            string? fingerprint = null;
            if (update is not null && certificate is not null)
            {
                updateUrl = new Uri(ListenAddresses.Reachable(update.Urls.First()), UpdateSite.BasePath + "/");
                fingerprint = UpdateCertificate.Sha256(certificate);
                log.LogInformation("update server listening on {Url} serving {Folder}", updateUrl, Path.GetFullPath(options.UpdateDirectory!));
                log.LogInformation("update server certificate SHA-256 {Fingerprint}", fingerprint);
            }
            else
                log.LogInformation("no update folder given: the update server is not started");

            return new RunningServer(game, update, database, analytics, certificate, gameUrl, updateUrl, fingerprint, socialCheck!);
        }
        catch
        {
            // what runs beside the failed step is let finish, so that it is stopped too
            database ??= await Settled(opening).ConfigureAwait(false);
            analytics ??= await Settled(openingAnalytics).ConfigureAwait(false);
            if (preparingUpdate is not null && update is null && await Settled(preparingUpdate).ConfigureAwait(false) is var (prepared, host))
                (certificate, update) = (prepared, host);
            await Settled(startingUpdate).ConfigureAwait(false);
            // a listener that did start is stopped before its host goes
            if (update is not null)
                await StopQuietlyAsync(update).ConfigureAwait(false);
            if (game is not null)
                await StopQuietlyAsync(game).ConfigureAwait(false);
            certificate?.Dispose();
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

    private static async Task StartPreparedAsync(Task<(X509Certificate2 Certificate, WebApplication Host)> preparing, CancellationToken cancellationToken)
    {
        var (_, host) = await preparing.ConfigureAwait(false);
        await host.StartAsync(cancellationToken).ConfigureAwait(false);
    }

    private static (X509Certificate2 Certificate, WebApplication Host) PrepareUpdate(ServerOptions options, string updateDirectory, TimeProvider clock)
    {
        // the host needs the certificate to be built, so what loading it says waits for the host's log
        var held = new HeldLog();
        var certificate = UpdateCertificate.LoadOrCreate(options.DataDirectory, clock, held);
        try
        {
            var update = Build(options, "Orvanta.Server.Update", certificate);
            held.ReplayInto(update.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Orvanta.Server"));
            UpdateSite.Map(update, updateDirectory);
            return (certificate, update);
        }
        catch
        {
            certificate.Dispose();
            throw;
        }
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

    private static SigningSettings SigningOf(ServerOptions options, out string? problem)
    {
        var current = SigningSettings.Current;
        problem = SigningSettings.EnvironmentProblem;
        if (options.SigningKey is null && options.SigningAlphabet is null)
            return current;
        problem = null;
        return new SigningSettings(options.SigningKey ?? current.Key, options.SigningAlphabet ?? current.Alphabet);
    }

    private static WebApplication Build(ServerOptions options, string applicationName, X509Certificate2? certificate)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ApplicationName = applicationName,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.Logging.ClearProviders();
        if (options.ConfigureLogging is { } configure)
            configure(builder.Logging);
        else
            builder.Logging.AddSimpleConsole(console => console.SingleLine = true);
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        var urls = certificate is null ? options.GameUrls : options.UpdateUrls;
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = InputFaults.MaxBodyBytes;
            ListenAddresses.Apply(kestrel, urls, certificate, httpsOnly: certificate is not null);
        });
        return builder.Build();
    }
}
