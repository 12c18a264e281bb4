using Orvanta.Engine;
using Orvanta.Host.Core;
using Orvanta.Host.Services;
using Orvanta.Platform.Ads;

namespace Orvanta.Host.Bridges;

/// <summary>The ads bridge: turns the scripts' ad requests, made by index into the unit lists
/// of <see cref="InitADUnit"/>, into calls of the ad-mediation SDK, and every SDK event it
/// listens to into a call of the script function of the same name in module
/// <see cref="LuaMgrName"/>. Whether an ad is loaded or shown is the scripts' to track.</summary>
public sealed partial class AdsManager : Manager
{

    /// <summary>The script module that receives the events.</summary>
    public string LuaMgrName { get; set; } = "AdsMgr";

    private static IAdMediationSdk? Sdk => AdMediation.Sdk;

    protected override void Awake()
    {
        base.Awake();
        if (Sdk is { } sdk)
            Subscribe(sdk);
        else
            Log.Warning("AdsManager: no ad SDK is installed; ad events reach no script");
        HostSpecial.AdsManager = this;
    }

    /// <summary>Stores the Android lists (a left-out list clears its own) and registers each one
    /// present with the SDK: rewarded videos, then banners, then interstitials. The iOS lists
    /// are accepted and not used on this platform.</summary>
    public static void InitADUnit(string[]? rewardedVideoAndroid = null, string[]? rewardedVideoIos = null,
        string[]? bannerAndroid = null, string[]? bannerIos = null,
        string[]? interstitialAndroid = null, string[]? interstitialIos = null)
    {
        var state = BridgeState.Current;
        state.RewardedVideoAdUnits = rewardedVideoAndroid is null ? null : [.. rewardedVideoAndroid];
        state.BannerAdUnits = bannerAndroid is null ? null : [.. bannerAndroid];
        state.InterstitialAdUnits = interstitialAndroid is null ? null : [.. interstitialAndroid];
        var sdk = RequireSdk(nameof(InitADUnit));
        if (state.RewardedVideoAdUnits is not null)
            sdk.RegisterAdUnits(AdFormat.RewardedVideo, state.RewardedVideoAdUnits);
        if (state.BannerAdUnits is not null)
            sdk.RegisterAdUnits(AdFormat.Banner, state.BannerAdUnits);
        if (state.InterstitialAdUnits is not null)
            sdk.RegisterAdUnits(AdFormat.Interstitial, state.InterstitialAdUnits);
    }

    public static bool CheckIsInitialized() => Sdk?.IsSdkInitialized ?? false;

    /// <param name="size">A banner size code, 0 to 11.</param>
    public static void RequestBanner(int size, int index)
    {
        var unit = UnitAt(BridgeState.Current.BannerAdUnits, index, "banner", nameof(RequestBanner));
        if (!BannerSizes.IsDefined(size))
            throw new ArgumentOutOfRangeException(nameof(size), size, "RequestBanner: " + size + " is not a banner size code (0 to 11)");
        RequireSdk(nameof(RequestBanner)).RequestBanner(unit, BannerPosition.BottomCenter, (BannerMaxSize)size);
    }

    public static void ShowOrHideBanner(bool isShow, int index)
        => RequireSdk(nameof(ShowOrHideBanner)).ShowBanner(UnitAt(BridgeState.Current.BannerAdUnits, index, "banner", nameof(ShowOrHideBanner)), isShow);

    public static void DestroyBanner(int index)
        => RequireSdk(nameof(DestroyBanner)).DestroyBanner(UnitAt(BridgeState.Current.BannerAdUnits, index, "banner", nameof(DestroyBanner)));

    public static void RequestInterstitialAds(int index)
        => RequireSdk(nameof(RequestInterstitialAds)).RequestInterstitial(UnitAt(BridgeState.Current.InterstitialAdUnits, index, "interstitial", nameof(RequestInterstitialAds)), "", "");

    public static void ShowInterstitialAds(int index)
        => RequireSdk(nameof(ShowInterstitialAds)).ShowInterstitial(UnitAt(BridgeState.Current.InterstitialAdUnits, index, "interstitial", nameof(ShowInterstitialAds)));

    public static void RequestRewardVideo(int index)
        => RequireSdk(nameof(RequestRewardVideo)).RequestRewardedVideo(RewardedUnit(index, nameof(RequestRewardVideo)),
            mediationSettings: null, keywords: null, userDataKeywords: null,
            latitude: AdMediation.NoLocation, longitude: AdMediation.NoLocation, customerId: null);

    public static void ShowRewardVideo(int index)
        => RequireSdk(nameof(ShowRewardVideo)).ShowRewardedVideo(RewardedUnit(index, nameof(ShowRewardVideo)), customData: null);

    /// <summary>Rewarded videos wrap the index around the list; the remainder keeps the index's sign,
    /// so a negative index stays outside the list.</summary>
    private static string RewardedUnit(int index, string operation)
    {
        if (BridgeState.Current.RewardedVideoAdUnits is { Count: > 0 } units)
            index %= units.Count;
        return UnitAt(BridgeState.Current.RewardedVideoAdUnits, index, "rewarded-video", operation);
    }

    /// <summary>The unit at the index; an error back to the script, before anything reaches the SDK,
    /// when the list was never stored or the index lies outside it.</summary>
    private static string UnitAt(List<string>? units, int index, string kind, string operation)
    {
        if (units is null)
            throw new InvalidOperationException(operation + ": no " + kind + " units; call InitADUnit with them first");
        if ((uint)index >= (uint)units.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, operation + ": index " + index + " is outside the " + units.Count + " " + kind + " unit(s)");
        return units[index];
    }

    private static IAdMediationSdk RequireSdk(string operation)
        => Sdk ?? throw new InvalidOperationException(operation + ": no ad SDK is installed");
}
