/*
 * Carries the ad SDK's callbacks to the script module named by LuaMgrName. Subscribe, called from
 * Awake when an SDK is installed, ties the SDK's events to the public handlers, and each handler
 * passes on its own name and arguments, through Forward or, for initialisation, through Held and
 * Util.CallMethod. An event the module cannot take yet is queued, and Update replays the queue in
 * arrival order once the game has started. The handler's method name doubles as the script
 * function's name, so renaming one changes what the module must define.
 */
using Orvanta.Engine;
using Orvanta.Host.Services;
using Orvanta.Platform.Ads;

namespace Orvanta.Host.Bridges;

public sealed partial class AdsManager
{
    // subscribed once, for the life of the process, as the SDK's own events are
    private void Subscribe(IAdMediationSdk sdk)
    {
        // Each += adds one more delivery, so a second call of Subscribe on the same SDK would send
        // every event to the scripts twice.
        sdk.SdkInitialized += OnSdkInitializedEvent;
        // The one pairing whose names differ: the scripts hear a loaded banner as OnAdLoadedEvent.
        sdk.BannerLoaded += OnAdLoadedEvent;
        sdk.InterstitialLoaded += OnInterstitialLoadedEvent;
        sdk.InterstitialFailed += OnInterstitialFailedEvent;
        sdk.InterstitialDismissed += OnInterstitialDismissedEvent;
        sdk.InterstitialExpired += OnInterstitialExpiredEvent;
        sdk.InterstitialShown += OnInterstitialShownEvent;
        sdk.InterstitialClicked += OnInterstitialClickedEvent;
        sdk.RewardedVideoLoaded += OnRewardedVideoLoadedEvent;
        sdk.RewardedVideoFailed += OnRewardedVideoFailedEvent;
        sdk.RewardedVideoFailedToPlay += OnRewardedVideoFailedToPlayEvent;
        sdk.RewardedVideoShown += OnRewardedVideoShownEvent;
        sdk.RewardedVideoClicked += OnRewardedVideoClickedEvent;
        sdk.RewardedVideoExpired += OnRewardedVideoExpiredEvent;
        sdk.RewardedVideoClosed += OnRewardedVideoClosedEvent;
        sdk.RewardedVideoLeavingApplication += OnRewardedVideoLeavingApplicationEvent;
        sdk.RewardedVideoReceivedReward += OnRewardedVideoReceivedRewardEvent;
    }

    public void OnSdkInitializedEvent(string adUnitId)
    {
        // Held queues a call of this whole method, so a kept event writes its log line and reaches
        // the script only at replay. By then Update has emptied the queue and the game has
        // started, so Held returns false and the call goes through.
        if (Held(nameof(OnSdkInitializedEvent), () => OnSdkInitializedEvent(adUnitId)))
            return;
        Log.Info("AdsManager: the ad SDK has finished initialising (ad unit " + adUnitId + ")");
        Util.CallMethod(LuaMgrName, nameof(OnSdkInitializedEvent), adUnitId);
    }

    public void OnAdLoadedEvent(string adUnitId, float height) => Forward(nameof(OnAdLoadedEvent), adUnitId, height);

    public void OnInterstitialLoadedEvent(string adUnitId) => Forward(nameof(OnInterstitialLoadedEvent), adUnitId);

    public void OnInterstitialFailedEvent(string adUnitId, string errorCode) => Forward(nameof(OnInterstitialFailedEvent), adUnitId, errorCode);

    public void OnInterstitialDismissedEvent(string adUnitId) => Forward(nameof(OnInterstitialDismissedEvent), adUnitId);

    public void OnInterstitialExpiredEvent(string adUnitId) => Forward(nameof(OnInterstitialExpiredEvent), adUnitId);

    public void OnInterstitialShownEvent(string adUnitId) => Forward(nameof(OnInterstitialShownEvent), adUnitId);

    public void OnInterstitialClickedEvent(string adUnitId) => Forward(nameof(OnInterstitialClickedEvent), adUnitId);

    public void OnRewardedVideoLoadedEvent(string adUnitId) => Forward(nameof(OnRewardedVideoLoadedEvent), adUnitId);

    public void OnRewardedVideoFailedEvent(string adUnitId, string errorMsg) => Forward(nameof(OnRewardedVideoFailedEvent), adUnitId, errorMsg);

    public void OnRewardedVideoFailedToPlayEvent(string adUnitId, string errorMsg) => Forward(nameof(OnRewardedVideoFailedToPlayEvent), adUnitId, errorMsg);

    public void OnRewardedVideoShownEvent(string adUnitId) => Forward(nameof(OnRewardedVideoShownEvent), adUnitId);

    public void OnRewardedVideoClickedEvent(string adUnitId) => Forward(nameof(OnRewardedVideoClickedEvent), adUnitId);

    public void OnRewardedVideoExpiredEvent(string adUnitId) => Forward(nameof(OnRewardedVideoExpiredEvent), adUnitId);

    public void OnRewardedVideoClosedEvent(string adUnitId) => Forward(nameof(OnRewardedVideoClosedEvent), adUnitId);

    public void OnRewardedVideoLeavingApplicationEvent(string adUnitId) => Forward(nameof(OnRewardedVideoLeavingApplicationEvent), adUnitId);

    /// <summary>
    /// Three values after the name pick the three-argument Forward; the script function receives
    /// them in this order, unit, label, amount.
    /// </summary>
    public void OnRewardedVideoReceivedRewardEvent(string adUnitId, string label, float amount) => Forward(nameof(OnRewardedVideoReceivedRewardEvent), adUnitId, label, amount);
}
