namespace Orvanta.Platform.Analytics;

/// <summary>One queued event: its place in the queue and its JSON.</summary>
public readonly record struct StoredEvent(long Id, string Json);
