/*
 * Records calls for two analytics interfaces in one shared list, with a Firebase or GA prefix on
 * most lines to tell them apart, and lets the test decide how the dependency check ends. Numbers
 * are written with the invariant culture, so the lines do not depend on the machine's settings.
 */
using System.Globalization;
using Orvanta.Platform.Analytics;

namespace Orvanta.Host.Tests.Bridges;

/// <summary>Both analytics SDKs, writing down each call as a line; the dependency check finishes
/// when the test says so, or fails to start when it is told to.</summary>
internal sealed class RecordingAnalyticsSdk : IFirebaseAnalyticsSdk, IGameAnalyticsSdk
{
    public List<string> Calls { get; } = [];

    /// <summary>
    /// Left pending until the test sets a result, which can be done only once for each instance.
    /// </summary>
    public TaskCompletionSource<DependencyStatus> Check { get; } = new();

    public Exception? StartFailure { get; set; }

    /// <summary>
    /// With StartFailure set, the exception comes out of the call itself and not out of a failed
    /// task, so a caller meets it before it has anything to await.
    /// </summary>
    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
        => StartFailure is { } failure ? throw failure : Check.Task;

    public void ActivateDefaultApp() => Calls.Add("ActivateDefaultApp");

    public void LogEvent(string name) => Calls.Add("Firebase " + name);

    public void Initialize() => Calls.Add("GA Initialize");

    /// <summary>
    /// An event without a value ends in none, which keeps it apart from an event whose value is 0.
    /// </summary>
    public void NewDesignEvent(string eventId, float? value)
        => Calls.Add("GA design " + eventId + " " + (value is { } v ? v.ToString(CultureInfo.InvariantCulture) : "none"));

    /// <summary>
    /// A missing receipt or signature is written as none, so the number of fields stays the same.
    /// </summary>
    public void NewBusinessEvent(string currency, int amount, string itemType, string itemId, string cartType, string? receipt, string? signature)
        => Calls.Add(string.Join(' ', "GA business", currency, amount.ToString(CultureInfo.InvariantCulture), itemType, itemId, cartType, receipt ?? "none", signature ?? "none"));

    public void NewProgressionEvent(GAProgressionStatus status, string progression, int score)
        => Calls.Add("GA progression " + status + " " + progression + " " + score.ToString(CultureInfo.InvariantCulture));
}
