using Orvanta.Engine;

namespace Orvanta.Platform.Analytics;

/// <summary>The analytics SDKs in use. The program installs them before the bridge is created;
/// the bridge only ever speaks to what it finds here.</summary>
public static class AnalyticsSdks
{
    private sealed class Slots
    {
        public IFirebaseAnalyticsSdk? Firebase;
        public IGameAnalyticsSdk? GameAnalytics;
    }

    public static IFirebaseAnalyticsSdk? Firebase
    {
        get => ProcessState.Part<Slots>().Firebase;
        set => ProcessState.Part<Slots>().Firebase = value;
    }

    public static IGameAnalyticsSdk? GameAnalytics
    {
        get => ProcessState.Part<Slots>().GameAnalytics;
        set => ProcessState.Part<Slots>().GameAnalytics = value;
    }
}
