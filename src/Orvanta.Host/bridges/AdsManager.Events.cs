using Orvanta.Engine;
using Orvanta.Host.Services;
using Orvanta.Platform.Ads;

namespace Orvanta.Host.Bridges;

public sealed partial class AdsManager
{
    // subscribed once, for the life of the process, as the SDK's own events are
    private void Subscribe(IAdMediationSdk sdk)
    {
        sdk.SdkInitialized += OnSdkInitializedEvent;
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
        if (Held(nameof(OnSdkInitializedEvent), () => OnSdkInitializedEvent(adUnitId)))
            return;
        Log.Info("AdsManager: the ad SDK has finished initialising (ad unit " + adUnitId + ")");
        Util.CallMethod(LuaMgrName, nameof(OnSdkInitializedEvent), adUnitId);
    }

    public void OnAdLoadedEvent(string adUnitId, float height)
    {
        if (!Held(nameof(OnAdLoadedEvent), () => OnAdLoadedEvent(adUnitId, height)))
            Util.CallMethod(LuaMgrName, nameof(OnAdLoadedEvent), adUnitId, height);
    }

    public void OnInterstitialLoadedEvent(string adUnitId)
    {
        if (!Held(nameof(OnInterstitialLoadedEvent), () => OnInterstitialLoadedEvent(adUnitId)))
            Util.CallMethod(LuaMgrName, nameof(OnInterstitialLoadedEvent), adUnitId);
    }

    public void OnInterstitialFailedEvent(string adUnitId, string errorCode)
    {
        if (!Held(nameof(OnInterstitialFailedEvent), () => OnInterstitialFailedEvent(adUnitId, errorCode)))
            Util.CallMethod(LuaMgrName, nameof(OnInterstitialFailedEvent), adUnitId, errorCode);
    }

    public void OnInterstitialDismissedEvent(string adUnitId)
    {
        if (!Held(nameof(OnInterstitialDismissedEvent), () => OnInterstitialDismissedEvent(adUnitId)))
            Util.CallMethod(LuaMgrName, nameof(OnInterstitialDismissedEvent), adUnitId);
    }

    public void OnInterstitialExpiredEvent(string adUnitId)
    {
        if (!Held(nameof(OnInterstitialExpiredEvent), () => OnInterstitialExpiredEvent(adUnitId)))
            Util.CallMethod(LuaMgrName, nameof(OnInterstitialExpiredEvent), adUnitId);
    }

    public void OnInterstitialShownEvent(string adUnitId)
    {
        if (!Held(nameof(OnInterstitialShownEvent), () => OnInterstitialShownEvent(adUnitId)))
            Util.CallMethod(LuaMgrName, nameof(OnInterstitialShownEvent), adUnitId);
    }

    public void OnInterstitialClickedEvent(string adUnitId)
    {
        if (!Held(nameof(OnInterstitialClickedEvent), () => OnInterstitialClickedEvent(adUnitId)))
            Util.CallMethod(LuaMgrName, nameof(OnInterstitialClickedEvent), adUnitId);
    }

    public void OnRewardedVideoLoadedEvent(string adUnitId)
    {
        if (!Held(nameof(OnRewardedVideoLoadedEvent), () => OnRewardedVideoLoadedEvent(adUnitId)))
            Util.CallMethod(LuaMgrName, nameof(OnRewardedVideoLoadedEvent), adUnitId);
    }

    public void OnRewardedVideoFailedEvent(string adUnitId, string errorMsg)
    {
        if (!Held(nameof(OnRewardedVideoFailedEvent), () => OnRewardedVideoFailedEvent(adUnitId, errorMsg)))
            Util.CallMethod(LuaMgrName, nameof(OnRewardedVideoFailedEvent), adUnitId, errorMsg);
    }

    public void OnRewardedVideoFailedToPlayEvent(string adUnitId, string errorMsg)
    {
        if (!Held(nameof(OnRewardedVideoFailedToPlayEvent), () => OnRewardedVideoFailedToPlayEvent(adUnitId, errorMsg)))
            Util.CallMethod(LuaMgrName, nameof(OnRewardedVideoFailedToPlayEvent), adUnitId, errorMsg);
    }

    public void OnRewardedVideoShownEvent(string adUnitId)
    {
        if (!Held(nameof(OnRewardedVideoShownEvent), () => OnRewardedVideoShownEvent(adUnitId)))
            Util.CallMethod(LuaMgrName, nameof(OnRewardedVideoShownEvent), adUnitId);
    }

    public void OnRewardedVideoClickedEvent(string adUnitId)
    {
        if (!Held(nameof(OnRewardedVideoClickedEvent), () => OnRewardedVideoClickedEvent(adUnitId)))
            Util.CallMethod(LuaMgrName, nameof(OnRewardedVideoClickedEvent), adUnitId);
    }

    public void OnRewardedVideoExpiredEvent(string adUnitId)
    {
        if (!Held(nameof(OnRewardedVideoExpiredEvent), () => OnRewardedVideoExpiredEvent(adUnitId)))
            Util.CallMethod(LuaMgrName, nameof(OnRewardedVideoExpiredEvent), adUnitId);
    }

    public void OnRewardedVideoClosedEvent(string adUnitId)
    {
        if (!Held(nameof(OnRewardedVideoClosedEvent), () => OnRewardedVideoClosedEvent(adUnitId)))
            Util.CallMethod(LuaMgrName, nameof(OnRewardedVideoClosedEvent), adUnitId);
    }

    public void OnRewardedVideoLeavingApplicationEvent(string adUnitId)
    {
        if (!Held(nameof(OnRewardedVideoLeavingApplicationEvent), () => OnRewardedVideoLeavingApplicationEvent(adUnitId)))
            Util.CallMethod(LuaMgrName, nameof(OnRewardedVideoLeavingApplicationEvent), adUnitId);
    }

    public void OnRewardedVideoReceivedRewardEvent(string adUnitId, string label, float amount)
    {
        if (!Held(nameof(OnRewardedVideoReceivedRewardEvent), () => OnRewardedVideoReceivedRewardEvent(adUnitId, label, amount)))
            Util.CallMethod(LuaMgrName, nameof(OnRewardedVideoReceivedRewardEvent), adUnitId, label, amount);
    }
}
