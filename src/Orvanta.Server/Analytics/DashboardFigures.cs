/*
 * Reduces the stream of collected events to the numbers the dashboard draws. Of walks the events
 * once, adding to local counters and sorted tallies, and builds the immutable result at the end,
 * so it can work on a lazy sequence that can be read only once. Events of every service enter the
 * total and the hourly tally; all other figures come from the GameAnalytics side alone. The input
 * must be in recorded order, because the running return depends on it.
 */
using System.Globalization;

namespace Orvanta.Server.Analytics;

/// <summary>What the dashboard shows, worked out from the events the collector holds. The game
/// records a spin as the design events "spin:bet" and "spin:win" (in that order), a scratch card
/// as "scratch:bet" and "scratch:win", a level reached as a completed "level_N" progression.</summary>
internal sealed class DashboardFigures
{
    /// <summary>
    /// In ascending order of hour, given as Unix seconds. An hour without events has no entry, so
    /// neighbours need not be consecutive hours.
    /// </summary>
    public required IReadOnlyList<(long HourStart, int Events)> EventsPerHour { get; init; }
    public required int Events { get; init; }
    public required int Players { get; init; }
    public required int Sessions { get; init; }
    public required int Spins { get; init; }
    public required double SpinBet { get; init; }
    public required double SpinWon { get; init; }

    /// <summary>The return after each spin in turn, won over bet so far.</summary>
    public required IReadOnlyList<double> ReturnBySpin { get; init; }
    public required int ScratchCards { get; init; }
    public required double ScratchBet { get; init; }
    public required double ScratchWon { get; init; }
    public required int AdsShown { get; init; }
    public required int AdRewards { get; init; }
    public required double AdCoins { get; init; }
    public required int Logins { get; init; }
    public required int SocialLogins { get; init; }
    public required int Shares { get; init; }

    /// <summary>How many times each level was completed, by level.</summary>
    public required IReadOnlyList<(int Level, int Completed)> Levels { get; init; }

    /// <summary>
    /// A ratio, not a percentage: 95 won on 100 bet is 0.95. It is 0 while nothing has been bet,
    /// which avoids dividing by zero.
    /// </summary>
    public double SpinReturn => SpinBet > 0 ? SpinWon / SpinBet : 0;

    /// <summary>The figures of the events, oldest first, in one pass.</summary>
    public static DashboardFigures Of(IEnumerable<CollectedEvent> events)
    {
        var count = 0;
        // Sorted by key, so the hours, like the levels below, come out in ascending order without
        // a later sort.
        var hours = new SortedDictionary<long, int>();
        var players = new HashSet<string>(StringComparer.Ordinal);
        var levels = new SortedDictionary<int, int>();
        var returns = new List<double>();
        int sessions = 0, spins = 0, cards = 0, shown = 0, rewards = 0, logins = 0, socialLogins = 0, shares = 0;
        double spinBet = 0, spinWon = 0, cardBet = 0, cardWon = 0, adCoins = 0;
        foreach (var e in events)
        {
            count++;
            // Rounds down to the full hour: 7300 becomes 7200.
            var hour = e.At - e.At % 3600;
            hours[hour] = hours.GetValueOrDefault(hour) + 1;
            // Events of the other service stop here, so what both services report is not counted
            // twice below.
            if (e.Service != AnalyticsStore.GameAnalytics)
                continue;
            // the two services know one install by two ids: players are counted on one side
            players.Add(e.User);
            // An event without a value adds 0 to the sums but still counts as a spin, card or
            // reward.
            var value = e.Value ?? 0;
            // Events that match no case are ignored here, though they already count in the total,
            // the hour and the players.
            switch (e.Category, e.Name)
            {
                case ("user", _):
                    sessions++;
                    break;
                case ("design", "spin:bet"):
                    spinBet += value;
                    break;
                case ("design", "spin:win"):
                    // A spin is counted at its win event, when its bet is already in spinBet. With
                    // bet 10, win 5, then bet 10, win 20, the returns are 5/10 = 0.5 and 25/20 =
                    // 1.25. Handled the other way round, each return would leave out the current
                    // bet.
                    spins++;
                    spinWon += value;
                    returns.Add(spinBet > 0 ? spinWon / spinBet : 0);
                    break;
                case ("design", "scratch:bet"):
                    cards++;
                    cardBet += value;
                    break;
                case ("design", "scratch:win"):
                    cardWon += value;
                    break;
                case ("design", "ad_rewarded"):
                    rewards++;
                    adCoins += value;
                    break;
                case ("design", "login"):
                    logins++;
                    break;
                case ("design", "login_social"):
                    socialLogins++;
                    break;
                // Matched by prefix, so names that go on after "ad_shown" count too, as with
                // "share" below. The login names above are compared whole, which keeps "login" and
                // "login_social" apart.
                case ("design", var name) when name.StartsWith("ad_shown", StringComparison.Ordinal):
                    shown++;
                    break;
                case ("design", var name) when name.StartsWith("share", StringComparison.Ordinal):
                    shares++;
                    break;
                // "Complete:level_7" adds one to level 7. NumberStyles.None takes digits only, so
                // a sign, a space, further text or a number too large for an int makes the case
                // fail and the event is left out.
                case ("progression", var name) when name.StartsWith("Complete:level_", StringComparison.Ordinal)
                    && int.TryParse(name.AsSpan("Complete:level_".Length), NumberStyles.None, CultureInfo.InvariantCulture, out var level):
                    levels[level] = levels.GetValueOrDefault(level) + 1;
                    break;
            }
        }
        return new DashboardFigures
        {
            EventsPerHour = [.. hours.Select(h => (h.Key, h.Value))],
            Events = count,
            Players = players.Count,
            Sessions = sessions,
            Spins = spins,
            SpinBet = spinBet,
            SpinWon = spinWon,
            ReturnBySpin = returns,
            ScratchCards = cards,
            ScratchBet = cardBet,
            ScratchWon = cardWon,
            AdsShown = shown,
            AdRewards = rewards,
            AdCoins = adCoins,
            Logins = logins,
            SocialLogins = socialLogins,
            Shares = shares,
            Levels = [.. levels.Select(l => (l.Key, l.Value))],
        };
    }
}
