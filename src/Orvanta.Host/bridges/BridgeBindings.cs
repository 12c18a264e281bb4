/*
 * Registers the platform bridge classes with the script binder, so that scripts can call into ads,
 * social sharing and analytics. Register runs once per call from HostBindings.Register, after the
 * core, resource, service, net and reel bindings, and works on the binder of the runtime passed
 * there. It grants members through chained calls on each class, and hands the social callback
 * types to the Callback helper, which nests them under ShareManager. No state is kept here; what
 * is granted lives in the binder.
 */
using Orvanta.Platform.Social;
using Orvanta.Scripting;
using Orvanta.Scripting.Binding;

namespace Orvanta.Host.Bridges;

/// <summary>What scripts reach of the platform bridges (ads, social, analytics), each granted
/// here as it joins the folder; each bridge's class is global.</summary>
public static class BridgeBindings
{
    /// <summary>
    /// Script-facing names come from nameof, so renaming a C# member here also renames it for
    /// scripts. The compiler accepts that, and a script still using the old name finds out only
    /// when it runs.
    /// </summary>
    public static void Register(LuaBinder binder)
    {
        // The first group carries requests from scripts to the SDK, the second names the event
        // methods. Events bound for scripts do not depend on these grants: AdsManager.Forward
        // calls the module's function by its name, "AdsMgr.<function>" by default.
        binder.Global<AdsManager>(nameof(AdsManager))
            .Methods(nameof(AdsManager.InitADUnit), nameof(AdsManager.CheckIsInitialized), nameof(AdsManager.RequestBanner),
                nameof(AdsManager.ShowOrHideBanner), nameof(AdsManager.DestroyBanner), nameof(AdsManager.RequestInterstitialAds),
                nameof(AdsManager.ShowInterstitialAds), nameof(AdsManager.RequestRewardVideo), nameof(AdsManager.ShowRewardVideo))
            .Methods(nameof(AdsManager.OnSdkInitializedEvent), nameof(AdsManager.OnAdLoadedEvent),
                nameof(AdsManager.OnInterstitialLoadedEvent), nameof(AdsManager.OnInterstitialFailedEvent),
                nameof(AdsManager.OnInterstitialDismissedEvent), nameof(AdsManager.OnInterstitialExpiredEvent),
                nameof(AdsManager.OnInterstitialShownEvent), nameof(AdsManager.OnInterstitialClickedEvent),
                nameof(AdsManager.OnRewardedVideoLoadedEvent), nameof(AdsManager.OnRewardedVideoFailedEvent),
                nameof(AdsManager.OnRewardedVideoFailedToPlayEvent), nameof(AdsManager.OnRewardedVideoShownEvent),
                nameof(AdsManager.OnRewardedVideoClickedEvent), nameof(AdsManager.OnRewardedVideoExpiredEvent),
                nameof(AdsManager.OnRewardedVideoClosedEvent), nameof(AdsManager.OnRewardedVideoLeavingApplicationEvent),
                nameof(AdsManager.OnRewardedVideoReceivedRewardEvent));
        // callbacks are the scripts' own functions, turned into the callback types on the way in
        binder.Global<ShareManager>(nameof(ShareManager))
            .Methods(nameof(ShareManager.FacebookLogin), nameof(ShareManager.FBLogin), nameof(ShareManager.FBShare),
                nameof(ShareManager.GetMyInfo), nameof(ShareManager.GetFBFriendInGame), nameof(ShareManager.GetFBFriendInvitable),
                nameof(ShareManager.FBGetAPPLinkUrl), nameof(ShareManager.GetPlayerIcon), nameof(ShareManager.SetPlayerIcon),
                nameof(ShareManager.FBLogOut))
            .Method(nameof(ShareManager.FBShareLink), static (ShareManager share, string uri, string contentTitle, string contentDesc, string picUri,
                ShareManager.OnFBShareLinkSucced? onFBShareLinkSucced, ShareManager.OnFBShareLinkFaild? onFBShareLinkFaild)
                => share.FBShareLink(uri, contentTitle, contentDesc, picUri, onFBShareLinkSucced, onFBShareLinkFaild));
        // the callback types, made from a script function: ShareManager.OnFBLoginSucced(fn)
        Callback<ShareManager.OnFBLoginSucced>(binder, nameof(ShareManager.OnFBLoginSucced));
        // The spelling is part of what scripts write, here ShareManager.OnFBLoginFaild(fn), so
        // type and scripts must change together.
        Callback<ShareManager.OnFBLoginFaild>(binder, nameof(ShareManager.OnFBLoginFaild));
        // This type and the next are those of the last two parameters of FBShareLink above.
        Callback<ShareManager.OnFBShareLinkSucced>(binder, nameof(ShareManager.OnFBShareLinkSucced));
        Callback<ShareManager.OnFBShareLinkFaild>(binder, nameof(ShareManager.OnFBShareLinkFaild));
        Callback<ShareManager.OnGotFBMyInfo>(binder, nameof(ShareManager.OnGotFBMyInfo));
        Callback<ShareManager.OnGotFBFriendInGame>(binder, nameof(ShareManager.OnGotFBFriendInGame));
        // Granted with Read only, so scripts can look at the token and user id but get no write
        // access through this binding.
        binder.Global<AccessToken>(nameof(AccessToken))
            .Properties(LuaAccess.Read, nameof(AccessToken.TokenString), nameof(AccessToken.UserId));
        // m_IsCheckFireBase is the one property in this method granted for writing, so its value
        // can change from script at run time.
        binder.Global<StatisticManager>(nameof(StatisticManager))
            .Methods(nameof(StatisticManager.SetEvent), nameof(StatisticManager.FireBaseEvent), nameof(StatisticManager.GAEvent),
                nameof(StatisticManager.GABussinessEvent), nameof(StatisticManager.GABussinessGoogleEvent), nameof(StatisticManager.GALevelEvent))
            .Property(nameof(StatisticManager.m_IsCheckFireBase), LuaAccess.ReadWrite);
    }

    /// <summary>A callback type as a class inside ShareManager's table: calling it with a script
    /// function gives the callback object, which the manager's members take as they take the function.</summary>
    private static void Callback<TDelegate>(LuaBinder binder, string name) where TDelegate : Delegate
        => binder.Class(typeof(TDelegate), nameof(ShareManager), name)
            .Constructor((ScriptFunction function) => binder.CreateDelegate<TDelegate>(function))
            .Method("Invoke");
}
