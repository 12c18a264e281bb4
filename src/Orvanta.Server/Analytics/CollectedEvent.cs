namespace Orvanta.Server.Analytics;

/// <summary>One event the collector took: which service, its category and name, its value or
/// score when it has one, whose it is and when it happened (Unix seconds).</summary>
internal readonly record struct CollectedEvent(string Service, string Category, string Name, double? Value, long? Score, string User, long At);
