namespace Orvanta.Platform.Analytics;

/// <summary>Where and as whom the Firebase side sends its events (the measurement protocol of an
/// app stream), and what its dependency check is to find. The secret is never logged.</summary>
public sealed record MeasurementProtocolSettings
{
    /// <summary>The collector's address; "mp/collect" is appended.</summary>
    public required Uri Endpoint { get; init; }

    public required string FirebaseAppId { get; init; }

    public required string ApiSecret { get; init; }

    /// <summary>The queue file in the data folder.</summary>
    public required string QueueFile { get; init; }

    /// <summary>What the dependency check finds when the settings and the queue are in order.</summary>
    public DependencyStatus DependencyCheck { get; init; } = DependencyStatus.Available;

    /// <summary>How long a batch gathers after its first event.</summary>
    public TimeSpan Gather { get; init; } = TimeSpan.FromSeconds(2);

    public RetryPauses Retry { get; init; } = RetryPauses.Default;

    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(15);

    public override string ToString() => "measurement protocol at " + Endpoint + " for app " + FirebaseAppId;
}
