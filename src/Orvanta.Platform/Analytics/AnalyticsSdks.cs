namespace Orvanta.Platform.Analytics;

/// <summary>The analytics SDKs in use. The program installs them before the bridge is created;
/// the bridge only ever speaks to what it finds here.</summary>
public static class AnalyticsSdks
{
    public static IFirebaseAnalyticsSdk? Firebase { get; set; }

    public static IGameAnalyticsSdk? GameAnalytics { get; set; }
}
