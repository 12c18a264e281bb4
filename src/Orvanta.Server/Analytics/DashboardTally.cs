using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Orvanta.Server.Analytics;

/// <summary>
/// The dashboard's figures kept up as events arrive, so that a view costs the same however many
/// events the collector has taken. The game records a spin as the design events "spin:bet" and
/// "spin:win" (in that order), a scratch card as "scratch:bet" and "scratch:win", a level reached
/// as a completed "level_N" progression. The return after each spin is kept for every spin while
/// there are few, then for every second, fourth... spin, never more than
/// <see cref="MaxReturnPoints"/> points. Players are counted by whoever keeps the tally (the store
/// keeps them in a table, not in memory).
/// </summary>
internal sealed class DashboardTally
{
    public const int MaxReturnPoints = 1024;

    /// <summary>How many hours of the events-per-hour chart are kept.</summary>
    public const int HoursKept = 7 * 24;

    [JsonInclude] internal long Events;
    [JsonInclude] internal long Sessions;
    [JsonInclude] internal long Spins;
    [JsonInclude] internal double SpinBet;
    [JsonInclude] internal double SpinWon;
    [JsonInclude] internal long ScratchCards;
    [JsonInclude] internal double ScratchBet;
    [JsonInclude] internal double ScratchWon;
    [JsonInclude] internal long AdsShown;
    [JsonInclude] internal long AdRewards;
    [JsonInclude] internal double AdCoins;
    [JsonInclude] internal long Logins;
    [JsonInclude] internal long SocialLogins;
    [JsonInclude] internal long Shares;
    [JsonInclude] internal long ReturnStride = 1;
    [JsonInclude] internal SortedDictionary<long, long> Hours = [];
    [JsonInclude] internal SortedDictionary<int, long> Levels = [];
    [JsonInclude] internal List<ReturnPoint> Returns = [];

    /// <summary>The return after one spin: won over bet of all spins up to it.</summary>
    internal readonly record struct ReturnPoint(long Spin, double Return);

    public void Add(in CollectedEvent e)
    {
        Events++;
        var hour = e.At - e.At % 3600;
        Hours[hour] = Hours.GetValueOrDefault(hour) + 1;
        if (Hours.Count > HoursKept)
            Hours.Remove(Hours.Keys.First());
        if (e.Service != AnalyticsStore.GameAnalytics)
            return;
        var value = e.Value ?? 0;
        switch (e.Category, e.Name)
        {
            case ("user", _):
                Sessions++;
                break;
            case ("design", "spin:bet"):
                SpinBet += value;
                break;
            case ("design", "spin:win"):
                Spins++;
                SpinWon += value;
                AddReturn();
                break;
            case ("design", "scratch:bet"):
                ScratchCards++;
                ScratchBet += value;
                break;
            case ("design", "scratch:win"):
                ScratchWon += value;
                break;
            case ("design", "ad_rewarded"):
                AdRewards++;
                AdCoins += value;
                break;
            case ("design", "login"):
                Logins++;
                break;
            case ("design", "login_social"):
                SocialLogins++;
                break;
            case ("design", var name) when name.StartsWith("ad_shown", StringComparison.Ordinal):
                AdsShown++;
                break;
            case ("design", var name) when name.StartsWith("share", StringComparison.Ordinal):
                Shares++;
                break;
            case ("progression", var name) when name.StartsWith("Complete:level_", StringComparison.Ordinal)
                && int.TryParse(name.AsSpan("Complete:level_".Length), NumberStyles.None, CultureInfo.InvariantCulture, out var level):
                Levels[level] = Levels.GetValueOrDefault(level) + 1;
                break;
        }
    }

    private double CurrentReturn => SpinBet > 0 ? SpinWon / SpinBet : 0;

    private void AddReturn()
    {
        if (Spins % ReturnStride != 0)
            return;
        Returns.Add(new ReturnPoint(Spins, CurrentReturn));
        if (Returns.Count < MaxReturnPoints)
            return;
        // every other point goes, and from now on every other spin is kept
        ReturnStride *= 2;
        Returns.RemoveAll(p => p.Spin % ReturnStride != 0);
    }

    /// <summary>What the dashboard shows now; <paramref name="players"/> is the count of players seen.</summary>
    public DashboardFigures Figures(long players)
    {
        List<ReturnPoint> returns = [.. Returns];
        // the line ends on the last spin even between kept points
        if (Spins > 0 && (returns.Count == 0 || returns[^1].Spin != Spins))
            returns.Add(new ReturnPoint(Spins, CurrentReturn));
        return new DashboardFigures
        {
            EventsPerHour = [.. Hours.Select(h => (h.Key, h.Value))],
            Events = Events,
            Players = players,
            Sessions = Sessions,
            Spins = Spins,
            SpinBet = SpinBet,
            SpinWon = SpinWon,
            ReturnBySpin = [.. returns.Select(p => (p.Spin, p.Return))],
            ScratchCards = ScratchCards,
            ScratchBet = ScratchBet,
            ScratchWon = ScratchWon,
            AdsShown = AdsShown,
            AdRewards = AdRewards,
            AdCoins = AdCoins,
            Logins = Logins,
            SocialLogins = SocialLogins,
            Shares = Shares,
            Levels = [.. Levels.Select(l => (l.Key, l.Value))],
        };
    }

    private static readonly JsonSerializerOptions s_json = new() { IncludeFields = true };

    public string Save() => JsonSerializer.Serialize(this, s_json);

    public static DashboardTally? Load(string text)
    {
        try
        {
            return JsonSerializer.Deserialize<DashboardTally>(text, s_json);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
