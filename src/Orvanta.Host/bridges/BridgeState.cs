using Orvanta.Engine;

namespace Orvanta.Host.Bridges;

/// <summary>What the bridges keep for the whole program: the bridge objects scripts reach, the
/// ad units the game registered, and how the analytics dependency check ended.</summary>
internal sealed class BridgeState
{
    public static BridgeState Current => ProcessState.Part<BridgeState>();

    public AdsManager? AdsBridge;
    public ShareManager? ShareBridge;
    public StatisticManager? StatisticBridge;
    public int IsCheckFireBase;

    public List<string>? RewardedVideoAdUnits;
    public List<string>? BannerAdUnits;
    public List<string>? InterstitialAdUnits;
}
