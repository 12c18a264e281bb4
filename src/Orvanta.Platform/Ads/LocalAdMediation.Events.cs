/*
 * Declares the events through which the mediation reports what became of each request and each
 * shown ad. They are fired through the Raise helpers, which log an exception thrown by a handler
 * instead of letting it break the load or frame update that fired the event.
 */
namespace Orvanta.Platform.Ads;

public sealed partial class LocalAdMediation
{
    public event Action<string>? SdkInitialized;
    public event Action<string, float>? BannerLoaded;
    public event Action<string, string>? BannerFailed;
    public event Action<string>? BannerClicked;
    public event Action<string>? InterstitialLoaded;
    public event Action<string, string>? InterstitialFailed;
    public event Action<string>? InterstitialShown;
    public event Action<string>? InterstitialClicked;
    public event Action<string>? InterstitialDismissed;
    public event Action<string>? InterstitialExpired;
    public event Action<string>? RewardedVideoLoaded;
    public event Action<string, string>? RewardedVideoFailed;
    public event Action<string, string>? RewardedVideoFailedToPlay;
    public event Action<string>? RewardedVideoShown;
    public event Action<string>? RewardedVideoClicked;
    public event Action<string>? RewardedVideoExpired;
    public event Action<string>? RewardedVideoClosed;
    public event Action<string>? RewardedVideoLeavingApplication;
    /// <summary>
    /// Fired from Step while the video is still on screen, so it comes before RewardedVideoClosed.
    /// </summary>
    public event Action<string, string, float>? RewardedVideoReceivedReward;
}
