namespace Orvanta.Platform.Ads;

/// <summary>What the game uses of an ad-mediation SDK. Every call returns at once; what comes
/// of it arrives later, on the main thread, as one of the events. The SDK initialises itself
/// from its own settings: callers never start it.</summary>
public interface IAdMediationSdk
{
    /// <summary>True once the SDK has finished initialising.</summary>
    bool IsSdkInitialized { get; }

    /// <summary>Makes the units known under their format; requests for other units fail.</summary>
    void RegisterAdUnits(AdFormat format, IReadOnlyList<string> adUnitIds);

    /// <summary>Loads a banner no larger than <paramref name="maxSize"/>, shown at
    /// <paramref name="position"/> as soon as it has loaded.</summary>
    void RequestBanner(string adUnitId, BannerPosition position, BannerMaxSize maxSize);

    void ShowBanner(string adUnitId, bool show);

    void DestroyBanner(string adUnitId);

    void RequestInterstitial(string adUnitId, string keywords, string userDataKeywords);

    /// <summary>Shows the loaded interstitial of the unit; an ad is shown once.</summary>
    void ShowInterstitial(string adUnitId);

    /// <param name="latitude">and <paramref name="longitude"/>: <see cref="AdMediation.NoLocation"/> for none.</param>
    void RequestRewardedVideo(string adUnitId, IReadOnlyList<MediationSetting>? mediationSettings, string? keywords,
        string? userDataKeywords, double latitude, double longitude, string? customerId);

    /// <summary>Plays the loaded rewarded video of the unit; an ad is played once.</summary>
    void ShowRewardedVideo(string adUnitId, string? customData);

    /// <summary>The SDK finished initialising, with the ad unit it was initialised with.</summary>
    event Action<string>? SdkInitialized;

    /// <summary>A banner loaded and is on screen: its unit and its height in window pixels.</summary>
    event Action<string, float>? BannerLoaded;

    /// <summary>A banner failed to load: its unit and the error text.</summary>
    event Action<string, string>? BannerFailed;

    event Action<string>? BannerClicked;

    event Action<string>? InterstitialLoaded;

    /// <summary>An interstitial failed to load: its unit and the error code text.</summary>
    event Action<string, string>? InterstitialFailed;

    event Action<string>? InterstitialShown;

    event Action<string>? InterstitialClicked;

    /// <summary>The player closed an interstitial.</summary>
    event Action<string>? InterstitialDismissed;

    /// <summary>A loaded interstitial was not shown in time and is gone.</summary>
    event Action<string>? InterstitialExpired;

    event Action<string>? RewardedVideoLoaded;

    /// <summary>A rewarded video failed to load: its unit and the error message.</summary>
    event Action<string, string>? RewardedVideoFailed;

    /// <summary>A rewarded video could not be played: its unit and the error message.</summary>
    event Action<string, string>? RewardedVideoFailedToPlay;

    event Action<string>? RewardedVideoShown;

    event Action<string>? RewardedVideoClicked;

    event Action<string>? RewardedVideoExpired;

    event Action<string>? RewardedVideoClosed;

    /// <summary>A tap on a rewarded video sent the player to the advertiser, out of the game.</summary>
    event Action<string>? RewardedVideoLeavingApplication;

    /// <summary>The player earned the reward: unit, reward label, reward amount.</summary>
    event Action<string, string, float>? RewardedVideoReceivedReward;
}
