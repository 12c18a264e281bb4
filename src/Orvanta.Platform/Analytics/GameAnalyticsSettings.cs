namespace Orvanta.Platform.Analytics;

/// <summary>Where and under which game the GameAnalytics side sends its events. The secret key
/// signs every request and is never logged.</summary>
public sealed record GameAnalyticsSettings
{
    /// <summary>The collector's address; "v2/GAME_KEY/init" and "v2/GAME_KEY/events" are appended.</summary>
    public required Uri Endpoint { get; init; }

    public required string GameKey { get; init; }

    public required string SecretKey { get; init; }

    /// <summary>The queue file in the data folder.</summary>
    public required string QueueFile { get; init; }

    /// <summary>The game's build, sent with every event.</summary>
    public string Build { get; init; } = "1.0";

    /// <summary>How long a batch gathers after its first event.</summary>
    public TimeSpan Gather { get; init; } = TimeSpan.FromSeconds(2);

    public RetryPauses Retry { get; init; } = RetryPauses.Default;

    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(15);

    public override string ToString() => "GameAnalytics REST API at " + Endpoint + " for game " + GameKey;
}
