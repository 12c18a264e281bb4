using Orvanta.Contracts;
using Orvanta.Engine;
using Orvanta.Host.Bridges;
using Orvanta.Platform.Analytics;

namespace Orvanta.Desktop;

/// <summary>The analytics of the desktop program: the two protocol clients, queued in the data
/// folder and sending to the embedded server's collector unless the settings name another, and
/// the analytics bridge on the host object, made after them.</summary>
internal sealed class AnalyticsSetup : IAsyncDisposable
{
    private readonly MeasurementProtocolClient _firebase;
    private readonly GameAnalyticsRestClient _gameAnalytics;

    private AnalyticsSetup(MeasurementProtocolClient firebase, GameAnalyticsRestClient gameAnalytics)
    {
        _firebase = firebase;
        _gameAnalytics = gameAnalytics;
    }

    public static AnalyticsOptions Settings(DesktopOptions options)
    {
        var settings = AnalyticsOptions.Default;
        try
        {
            foreach (var pair in options.AnalyticsSettings)
                settings = settings.WithPair(pair);
        }
        catch (FormatException e)
        {
            throw new DesktopUsageException("--analytics: " + e.Message);
        }
        return settings;
    }

    public const string NoCollector = "analytics: no collector (no embedded server and no --analytics url=...); events go nowhere";

    /// <summary>Makes the clients; null when there is no collector to send to (<see cref="NoCollector"/>).</summary>
    public static AnalyticsSetup? Start(AnalyticsOptions options, DataFolder data, Uri? embeddedServer)
    {
        if ((options.Url ?? embeddedServer) is not { } endpoint)
            return null;
        var gather = TimeSpan.FromSeconds(options.GatherSeconds);
        var firebase = new MeasurementProtocolClient(new MeasurementProtocolSettings
        {
            Endpoint = endpoint,
            FirebaseAppId = options.FirebaseAppId,
            ApiSecret = options.ApiSecret,
            QueueFile = Path.Combine(data.Analytics, "firebase.db"),
            DependencyCheck = options.FirebaseCheck,
            Gather = gather,
        });
        var gameAnalytics = new GameAnalyticsRestClient(new GameAnalyticsSettings
        {
            Endpoint = endpoint,
            GameKey = options.GameKey,
            SecretKey = options.SecretKey,
            QueueFile = Path.Combine(data.Analytics, "gameanalytics.db"),
            Gather = gather,
        });
        return new AnalyticsSetup(firebase, gameAnalytics);
    }

    public void Install(GameObject gameManager)
    {
        AnalyticsSdks.Firebase = _firebase;
        AnalyticsSdks.GameAnalytics = _gameAnalytics;
        gameManager.AddComponent<StatisticManager>();
    }

    // long enough for a collector on loopback or nearby to take what is queued, short enough that
    // leaving the game is not held up by one that is slow or gone
    private static readonly TimeSpan LastSend = TimeSpan.FromMilliseconds(250);

    /// <summary>Ends the session and gives what is queued a moment to go; what does not stays on disk for the next start.</summary>
    public async ValueTask DisposeAsync()
    {
        _gameAnalytics.EndSession();
        await Task.WhenAll(_firebase.Sender.DrainAsync(LastSend), _gameAnalytics.Sender.DrainAsync(LastSend)).ConfigureAwait(false);
        AnalyticsSdks.Firebase = null;
        AnalyticsSdks.GameAnalytics = null;
        await _firebase.DisposeAsync().ConfigureAwait(false);
        await _gameAnalytics.DisposeAsync().ConfigureAwait(false);
    }
}
