/*
 * Stands in for an ad network in the bridge tests: what the bridge sends is written to Calls as
 * text, and the Raise methods send events the other way. It keeps no ad state and answers no
 * request by itself, so a test decides when an event comes. The line formats are compared
 * literally by the tests and must change together with them.
 */
using Orvanta.Platform.Ads;

namespace Orvanta.Host.Tests.Bridges;

/// <summary>An SDK that writes down every call it gets, one line each, and raises an event when told.</summary>
internal sealed class RecordingAdSdk : IAdMediationSdk
{
    /// <summary>
    /// Lines stay in the order of the calls; tests clear the list to leave setup calls out of a
    /// comparison.
    /// </summary>
    public List<string> Calls { get; } = [];

    /// <summary>
    /// Set only from outside: raising SdkInitialized does not change it.
    /// </summary>
    public bool IsSdkInitialized { get; set; }

    /// <summary>
    /// Units are joined with commas in the order given, as in Register Banner b0,b1.
    /// </summary>
    public void RegisterAdUnits(AdFormat format, IReadOnlyList<string> adUnitIds) => Calls.Add("Register " + format + " " + string.Join(",", adUnitIds));

    /// <summary>
    /// Position and size are written by their enum names, so a wrong mapping from a script's number
    /// codes shows in the text.
    /// </summary>
    public void RequestBanner(string adUnitId, BannerPosition position, BannerMaxSize maxSize) => Calls.Add($"RequestBanner {adUnitId} {position} {maxSize}");

    public void ShowBanner(string adUnitId, bool show) => Calls.Add($"ShowBanner {adUnitId} {show}");

    public void DestroyBanner(string adUnitId) => Calls.Add($"DestroyBanner {adUnitId}");

    /// <summary>
    /// The quotes keep the two texts apart even when one of them has no characters.
    /// </summary>
    public void RequestInterstitial(string adUnitId, string keywords, string userDataKeywords) => Calls.Add($"RequestInterstitial {adUnitId} '{keywords}' '{userDataKeywords}'");

    public void ShowInterstitial(string adUnitId) => Calls.Add($"ShowInterstitial {adUnitId}");

    /// <summary>
    /// A null argument is written as none, so it can be told from a text that was passed. Of the
    /// mediation settings only the count is kept.
    /// </summary>
    public void RequestRewardedVideo(string adUnitId, IReadOnlyList<MediationSetting>? mediationSettings, string? keywords, string? userDataKeywords,
        double latitude, double longitude, string? customerId)
        => Calls.Add($"RequestRewardedVideo {adUnitId} {mediationSettings?.Count.ToString() ?? "none"} {keywords ?? "none"} {userDataKeywords ?? "none"} {latitude} {longitude} {customerId ?? "none"}");

    public void ShowRewardedVideo(string adUnitId, string? customData) => Calls.Add($"ShowRewardedVideo {adUnitId} {customData ?? "none"}");

    /// <summary>
    /// Handlers run on the calling thread before this returns; with no subscriber nothing happens.
    /// </summary>
    public void RaiseInterstitialLoaded(string unit) => InterstitialLoaded?.Invoke(unit);

    public void RaiseSdkInitialized(string unit) => SdkInitialized?.Invoke(unit);

    public void RaiseRewardedVideoLoaded(string unit) => RewardedVideoLoaded?.Invoke(unit);

#pragma warning disable CS0067 // the bridge subscribes to every event; only some are raised here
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
    public event Action<string, string, float>? RewardedVideoReceivedReward;
#pragma warning restore CS0067
}
