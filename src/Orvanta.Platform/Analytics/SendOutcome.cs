namespace Orvanta.Platform.Analytics;

/// <summary>What became of one batch sent to a collector.</summary>
public enum SendOutcome
{
    /// <summary>Taken: the batch leaves the queue.</summary>
    Sent,

    /// <summary>Refused as malformed: sending it again cannot help, so it leaves the queue (logged).</summary>
    Refused,

    /// <summary>Not reached, or not taken for now (server error, wrong keys, disabled): kept, tried again later.</summary>
    Retry,
}
