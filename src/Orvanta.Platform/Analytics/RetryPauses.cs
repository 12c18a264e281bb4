namespace Orvanta.Platform.Analytics;

/// <summary>How long a client waits before trying an unreachable collector again: the first pause,
/// doubled after each failure up to the longest.</summary>
public sealed record RetryPauses(TimeSpan First, TimeSpan Longest)
{
    public static RetryPauses Default { get; } = new(TimeSpan.FromSeconds(2), TimeSpan.FromMinutes(5));

    public TimeSpan After(TimeSpan pause)
    {
        var next = pause + pause;
        return next > Longest ? Longest : next;
    }
}
