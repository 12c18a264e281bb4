namespace Orvanta.Server.Analytics;

/// <summary>What the dashboard shows (see <see cref="DashboardTally"/> for how it is counted).</summary>
internal sealed class DashboardFigures
{
    public required IReadOnlyList<(long HourStart, long Events)> EventsPerHour { get; init; }
    public required long Events { get; init; }
    public required long Players { get; init; }
    public required long Sessions { get; init; }
    public required long Spins { get; init; }
    public required double SpinBet { get; init; }
    public required double SpinWon { get; init; }

    /// <summary>The return after spins in turn, won over bet so far: every spin while there are
    /// few, thinned evenly when there are many; the last spin always ends it.</summary>
    public required IReadOnlyList<(long Spin, double Return)> ReturnBySpin { get; init; }
    public required long ScratchCards { get; init; }
    public required double ScratchBet { get; init; }
    public required double ScratchWon { get; init; }
    public required long AdsShown { get; init; }
    public required long AdRewards { get; init; }
    public required double AdCoins { get; init; }
    public required long Logins { get; init; }
    public required long SocialLogins { get; init; }
    public required long Shares { get; init; }

    /// <summary>How many times each level was completed, by level.</summary>
    public required IReadOnlyList<(int Level, long Completed)> Levels { get; init; }

    /// <summary>
    /// A ratio, not a percentage: 95 won on 100 bet is 0.95. It is 0 while nothing has been bet,
    /// which avoids dividing by zero.
    /// </summary>
    public double SpinReturn => SpinBet > 0 ? SpinWon / SpinBet : 0;

    /// <summary>The figures of the events, oldest first, in one pass; the Firebase side's instance
    /// ids are the same installs as GameAnalytics users, so players are counted on one side.</summary>
    public static DashboardFigures Of(IEnumerable<CollectedEvent> events)
    {
        var tally = new DashboardTally();
        var players = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in events)
        {
            tally.Add(e);
            if (e.Service == AnalyticsStore.GameAnalytics)
                players.Add(e.User);
        }
        return tally.Figures(players.Count);
    }
}
