using Microsoft.Extensions.Logging;
using Orvanta.Contracts.Analytics;
using Orvanta.Server.Game;

namespace Orvanta.Server;

/// <summary>Everything the server needs to start, on the command line or embedded in another program.</summary>
public sealed class ServerOptions
{
    /// <summary>Addresses of the game server, as ASP.NET's "--urls" takes them; port 0 picks a free port.</summary>
    public IReadOnlyList<string> GameUrls { get; init; } = ["http://127.0.0.1:0"];

    /// <summary>Addresses of the update server; HTTPS only, with the server's own certificate.</summary>
    public IReadOnlyList<string> UpdateUrls { get; init; } = ["https://127.0.0.1:0"];

    /// <summary>Folder for the database and the update server's certificate; created when missing.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>
    /// The game store: null keeps it in SQLite in the data folder; a "postgres://" address or an
    /// Npgsql connection string puts it in a PostgreSQL server that several instances share.
    /// </summary>
    public string? Database { get; init; }

    /// <summary>Opens the shared store <see cref="Database"/> names; only the server program carries one.</summary>
    internal Func<string, CancellationToken, Task<Data.IGameStore>>? OpenSharedStore { get; init; }

    /// <summary>Folder served under the update path; no update server runs without one.</summary>
    public string? UpdateDirectory { get; init; }

    /// <summary>Signing key; null takes the environment's or the built-in one.</summary>
    public string? SigningKey { get; init; }

    /// <summary>Signing digit alphabet; null takes the environment's or the built-in one.</summary>
    public string? SigningAlphabet { get; init; }

    /// <summary>Coins a new guest player starts with.</summary>
    public long StartBalance { get; init; } = 10_000;

    /// <summary>Largest bet a spin or scratch card takes.</summary>
    public long MaxBet { get; init; } = 1_000;

    /// <summary>Coins of the once-a-day reward.</summary>
    public long DailyReward { get; init; } = 1_000;

    /// <summary>Coins of one rewarded-ad reward.</summary>
    public long AdReward { get; init; } = 200;

    /// <summary>How many ad rewards one player may collect per UTC day.</summary>
    public int AdRewardsPerDay { get; init; } = 10;

    /// <summary>How long an ad the ad service serves may wait to be shown before it expires.</summary>
    public TimeSpan AdLifetime { get; init; } = TimeSpan.FromHours(1);

    /// <summary>Length in seconds of the ad service's rewarded video.</summary>
    public int AdVideoSeconds { get; init; } = 15;

    /// <summary>
    /// Whether the stand-ins of the outside services are served on the game port: the social
    /// network's Graph service with its passwordless test login, the ad service, the analytics
    /// collector and its dashboard. Off, their paths answer 404 and none of them is started; the
    /// desktop program turns them on for its own embedded server.
    /// </summary>
    public bool StandIns { get; init; }

    /// <summary>The social network's Graph API that account links check tokens with, such as
    /// https://graph.facebook.com/v19.0/; null checks them with the stand-in's own when stand-ins
    /// are on, and links nothing otherwise.</summary>
    public Uri? GraphUrl { get; init; }

    /// <summary>The app id account links check tokens against, and the stand-in Graph service's own.</summary>
    public string GraphAppId { get; init; } = "880000000000001";

    /// <summary>The app secret of <see cref="GraphAppId"/>; never logged. Null with stand-ins on
    /// draws a new one at each start, known only to this process.</summary>
    public string? GraphAppSecret { get; init; }

    /// <summary>The key the dashboard asks for; never logged. Without one the dashboard is served
    /// only on loopback addresses.</summary>
    public string? DashboardKey { get; init; }

    /// <summary>How long the collector keeps an event.</summary>
    public TimeSpan AnalyticsRetention { get; init; } = TimeSpan.FromDays(90);

    /// <summary>How many events the collector keeps at most; the oldest go first.</summary>
    public long AnalyticsMaxEvents { get; init; } = 5_000_000;

    /// <summary>The app id the analytics collector's measurement protocol takes.</summary>
    public string FirebaseAppId { get; init; } = AnalyticsKeys.FirebaseAppId;

    /// <summary>The API secret the measurement protocol takes; never logged.</summary>
    public string MeasurementApiSecret { get; init; } = AnalyticsKeys.MeasurementApiSecret;

    /// <summary>The game key of the collector's REST event API.</summary>
    public string AnalyticsGameKey { get; init; } = AnalyticsKeys.GameKey;

    /// <summary>The secret key the REST event API checks each request's HMAC under; never logged.</summary>
    public string AnalyticsSecretKey { get; init; } = AnalyticsKeys.SecretKey;

    /// <summary>Where the server's log lines go; null writes them to the console.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; init; }

    /// <summary>Whether Ctrl+C and SIGTERM stop the server; an embedding program keeps them for itself.</summary>
    public bool HandleConsoleSignals { get; init; }

    /// <summary>The source of every outcome; tests give a seeded one.</summary>
    internal IRandomSource? Random { get; init; }

    /// <summary>The clock of the daily limits; tests give a fixed one.</summary>
    internal TimeProvider? Clock { get; init; }
}
