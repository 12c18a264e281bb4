using System.Globalization;
using Orvanta.Engine;
using Orvanta.Host.Core;
using Orvanta.Host.Services;
using Orvanta.Platform.Analytics;

namespace Orvanta.Host.Bridges;

/// <summary>The analytics bridge: starts both analytics SDKs when it is created and passes the
/// scripts' events on, named events to both services (Firebase only once its dependency check
/// has said it is ready), purchases and level progression to GameAnalytics.</summary>
public sealed class StatisticManager : Manager
{
    /// <summary>Readiness of the Firebase side: 0 while its check runs, 1 ready, 2 unavailable.
    /// Written once by the check's continuation on a background thread; scripts may write it too.</summary>
    public static int m_IsCheckFireBase
    {
        get => Volatile.Read(ref BridgeState.Current.IsCheckFireBase);
        set => Volatile.Write(ref BridgeState.Current.IsCheckFireBase, value);
    }

    private static IGameAnalyticsSdk? GameAnalytics => AnalyticsSdks.GameAnalytics;

    protected override void Awake()
    {
        base.Awake();
        if (GameAnalytics is { } ga)
            ga.Initialize();
        else
            Log.Warning("StatisticManager: no GameAnalytics SDK is installed; its events go nowhere");
        Log.Info("GA Initialize");

        // the continuation runs on the platform's thread: it writes this state's value, never the one found there
        var state = BridgeState.Current;
        try
        {
            var firebase = AnalyticsSdks.Firebase ?? throw new InvalidOperationException("no Firebase SDK is installed");
            var check = firebase.CheckAndFixDependenciesAsync();
            _ = FinishDependencyCheckAsync(state, firebase, check);
        }
        catch (Exception e)
        {
            Volatile.Write(ref state.IsCheckFireBase, 2);
            Log.Error("FireBase Exception  =" + e.Message);
        }
        HostSpecial.StatisticManager = this;
    }

    private static async Task FinishDependencyCheckAsync(BridgeState state, IFirebaseAnalyticsSdk firebase, Task<DependencyStatus> check)
    {
        DependencyStatus status;
        try
        {
            status = await check.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Volatile.Write(ref state.IsCheckFireBase, 2);
            Log.Error("FireBase Exception  =" + e.Message);
            return;
        }
        if (status != DependencyStatus.Available)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Could not resolve all Firebase dependencies: {0}", status));
            Volatile.Write(ref state.IsCheckFireBase, 2);
            return;
        }
        firebase.ActivateDefaultApp();
        Volatile.Write(ref state.IsCheckFireBase, 1);
    }

    public static void SetEvent(string eventName, float eventValue)
    {
        FireBaseEvent(eventName);
        GAEvent(eventName, eventValue);
    }

    /// <summary>Sent only while Firebase is ready; an event before that is not kept for later.</summary>
    public static void FireBaseEvent(string eventName)
    {
        if (m_IsCheckFireBase == 1)
            AnalyticsSdks.Firebase?.LogEvent(eventName);
    }

    /// <summary>A design event; the value -1 exactly means the event has none.</summary>
    public static void GAEvent(string eventName, float eventValue)
        => GameAnalytics?.NewDesignEvent(eventName, eventValue == -1f ? null : eventValue);

    public static void GABussinessEvent(string currency, int amount, string itemType, string itemId, string cartType)
        => GameAnalytics?.NewBusinessEvent(currency, amount, itemType, itemId, cartType, null, null);

    /// <summary>A Google Play purchase, with the receipt and signature the service validates.</summary>
    public void GABussinessGoogleEvent(string currency, int amount, string itemType, string itemId, string cartType, string receipt, string signature)
        => GameAnalytics?.NewBusinessEvent(currency, amount, itemType, itemId, cartType, receipt, signature);

    /// <param name="status">A progression code: 0 undefined, 1 start, 2 complete, 3 fail.</param>
    public void GALevelEvent(int status, int level, int score)
    {
        if ((uint)status > (uint)GAProgressionStatus.Fail)
            throw new ArgumentOutOfRangeException(nameof(status), status, "GALevelEvent: " + status + " is not a progression status (0 to 3)");
        GameAnalytics?.NewProgressionEvent((GAProgressionStatus)status, "level_" + level.ToString(CultureInfo.InvariantCulture), score);
    }
}
