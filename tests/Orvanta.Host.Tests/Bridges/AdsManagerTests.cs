/*
 * Checks the AdsManager bridge alone, with a recording SDK in place of a network, so that a
 * script's call can be compared with the exact line that reaches the SDK. The constructor boots
 * Lua, installs the recorder, adds the bridge and empties the static unit lists; the tests then
 * run script text and read the recorder's Calls. In the other direction they raise SDK events on
 * the recorder and look at which Lua module gets them and when. Events raised before the game has
 * started may be held back by the bridge, and one test follows them through to their release.
 */
using Orvanta.Engine;
using Orvanta.Host.Bridges;
using Orvanta.Host.Resources;
using Orvanta.Host.Services;
using Orvanta.Platform.Ads;
using Orvanta.Scripting;

namespace Orvanta.Host.Tests.Bridges;

/// <summary>The bridge's side of ads: unit lists by index, what reaches the SDK, and errors
/// that stop a script's call before anything is sent.</summary>
public sealed class AdsManagerTests : HostFixture
{
    private readonly RecordingAdSdk _sdk = new();

    public AdsManagerTests()
    {
        Boot();
        // The recorder is installed before the bridge is added, so the bridge finds it as soon as
        // it looks for an SDK to listen to.
        AdMediation.Sdk = _sdk;
        Bridge = new GameObject("Ads").AddComponent<AdsManager>();
        // the unit lists are static: every test starts from none
        AdsManager.InitADUnit();
        // Drops whatever the emptying call recorded, so a test sees only the calls it causes
        // itself.
        _sdk.Calls.Clear();
    }

    private AdsManager Bridge { get; }

    public override void Dispose()
    {
        AdMediation.Sdk = null;
        HostSpecial.AdsManager = null;
        base.Dispose();
    }

    /// <summary>
    /// The tests expect the first list of each pair to be registered; a unit with the ios prefix in
    /// the recorder would mean that the wrong list was chosen.
    /// </summary>
    private const string TwoOfEach = "AdsManager.InitADUnit({'r0','r1'}, {'ios-r'}, {'b0','b1'}, {'ios-b'}, {'i0','i1'}, {'ios-i'})";

    /// <summary>
    /// Rewarded indexes are taken modulo the list length: with two units, 3 gives r1 and 2 gives
    /// r0. Banner and interstitial indexes are used as they are.
    /// </summary>
    [Fact]
    public void UnitsAreAddressedByIndexAndRewardedVideosWrapAroundTheirList()
    {
        Lua.SafeStr(TwoOfEach);
        Lua.SafeStr("""
            AdsManager.RequestRewardVideo(3)
            AdsManager.ShowRewardVideo(2)
            AdsManager.RequestBanner(5, 1)
            AdsManager.ShowOrHideBanner(false, 1)
            AdsManager.DestroyBanner(0)
            AdsManager.RequestInterstitialAds(1)
            AdsManager.ShowInterstitialAds(0)
            """);

        // In these lines none stands for a null argument, while the quotes mark where the two
        // interstitial texts begin and end.
        Assert.Equal(
        [
            "Register RewardedVideo r0,r1", "Register Banner b0,b1", "Register Interstitial i0,i1",
            "RequestRewardedVideo r1 none none none 99999 99999 none",
            "ShowRewardedVideo r0 none",
            "RequestBanner b1 BottomCenter Width728Height90",
            "ShowBanner b1 False",
            "DestroyBanner b0",
            "RequestInterstitial i1 '' ''",
            "ShowInterstitial i0",
        ], _sdk.Calls);
    }

    /// <summary>
    /// An index of -3 is reported as -1, because the C# remainder of -3 by 2 keeps the sign and the
    /// range check comes after the wrapping. The rows also keep two cases apart: a list given as
    /// empty has 0 units, while a list not given at all asks for InitADUnit.
    /// </summary>
    [Theory]
    [InlineData(TwoOfEach, "AdsManager.RequestBanner(0, 3)", "RequestBanner: index 3 is outside the 2 banner unit(s)")]
    [InlineData(TwoOfEach, "AdsManager.ShowOrHideBanner(true, -1)", "ShowOrHideBanner: index -1")]
    [InlineData(TwoOfEach, "AdsManager.ShowInterstitialAds(2)", "ShowInterstitialAds: index 2")]
    [InlineData(TwoOfEach, "AdsManager.ShowRewardVideo(-3)", "ShowRewardVideo: index -1")]
    [InlineData(TwoOfEach, "AdsManager.RequestBanner(12, 0)", "12 is not a banner size code")]
    [InlineData("AdsManager.InitADUnit({}, nil, {'b0'})", "AdsManager.RequestRewardVideo(0)", "RequestRewardVideo: index 0 is outside the 0")]
    [InlineData("AdsManager.InitADUnit({'r0'})", "AdsManager.RequestBanner(0, 0)", "RequestBanner: no banner units; call InitADUnit")]
    [InlineData("AdsManager.InitADUnit({'r0'})", "AdsManager.RequestInterstitialAds(0)", "RequestInterstitialAds: no interstitial units")]
    [InlineData("", "AdsManager.RequestRewardVideo(0)", "RequestRewardVideo: no rewarded-video units")]
    public void ARequestOutsideTheStoredListsFailsTheScriptCallAndSendsNothing(string init, string call, string error)
    {
        Lua.SafeStr(init);
        // A copy taken after the lists are registered; finding it unchanged after the exception
        // shows that the failing call stopped before the SDK.
        var registered = _sdk.Calls.ToList();

        var e = Assert.Throws<LuaScriptException>(() => Lua.SafeStr(call));

        Assert.Contains(error, e.LuaMessage, StringComparison.Ordinal);
        Assert.Equal(registered, _sdk.Calls);
    }

    [Fact]
    public void InitWithOnlyTheFirstListRegistersRewardedVideosAloneAndClearsTheOthers()
    {
        Lua.SafeStr(TwoOfEach);
        _sdk.Calls.Clear();

        Lua.SafeStr("AdsManager.InitADUnit({'r9'})");

        Assert.Equal(["Register RewardedVideo r9"], _sdk.Calls);
        Assert.Throws<LuaScriptException>(() => Lua.SafeStr("AdsManager.RequestBanner(0, 0)"));
        Assert.Throws<LuaScriptException>(() => Lua.SafeStr("AdsManager.ShowInterstitialAds(0)"));
        // With a single unit any index from zero up wraps to it: 7 modulo 1 is 0, which is r9.
        Lua.SafeStr("AdsManager.RequestRewardVideo(7)");
        Assert.Equal("RequestRewardedVideo r9 none none none 99999 99999 none", _sdk.Calls[^1]);
    }

    [Fact]
    public void EventsGoToTheModuleTheSceneNamesAndHandlersCanBeCalledByScripts()
    {
        Lua.SafeStr("""
            got = {}
            AdsMgr = { OnInterstitialLoadedEvent = function(u) got[#got + 1] = 'AdsMgr ' .. u end }
            ShopAds = { OnInterstitialLoadedEvent = function(u) got[#got + 1] = 'ShopAds ' .. u end }
            """);
        Assert.Same(Bridge, HostSpecial.AdsManager);

        _sdk.RaiseInterstitialLoaded("i0");
        // The module name is looked up for each event, so the change takes effect on the next one.
        // The script's own call to the handler below takes the same route and ends in ShopAds too.
        Bridge.LuaMgrName = "ShopAds";
        _sdk.RaiseInterstitialLoaded("i1");
        Lua.SafeStr("HostSpecial.AdsManager:OnInterstitialLoadedEvent('from a script')");

        Assert.Equal(["AdsMgr i0", "ShopAds i1", "ShopAds from a script"], Lua.SafeStr("return table.unpack(got)"));
    }

    [Fact]
    public void EventsBeforeTheGameHasStartedWaitForItAndThenComeInOrderWithNothingReportedMissing()
    {
        // the SDK is ready before the start has loaded the module
        _sdk.RaiseSdkInitialized("init-unit");
        _sdk.RaiseInterstitialLoaded("i0");
        // A frame with the game not yet started must leave the held events alone: their functions
        // do not exist, and delivering now would lose them.
        Runner.Frame();
        Lua.SafeStr("""
            got = {}
            AdsMgr = {
                OnSdkInitializedEvent = function(u) got[#got + 1] = 'ready ' .. u end,
                OnInterstitialLoadedEvent = function(u) got[#got + 1] = 'loaded ' .. u end,
            }
            """);
        // one that comes now that its function exists still waits behind the earlier ones
        _sdk.RaiseInterstitialLoaded("i1");
        Runner.Frame();
        // Having the functions is not enough to release held events; the queue waits for
        // GameManager.initialize and empties in the frame after it is set.
        Assert.Empty(Lua.SafeStr("return table.unpack(got)"));

        GameManager.initialize = true;
        Runner.Frame();
        Assert.Equal(["ready init-unit", "loaded i0", "loaded i1"], Lua.SafeStr("return table.unpack(got)"));
        // This has to be checked before the missing rewarded-video function is tried below, since
        // that one does write such a line.
        Assert.False(Log.Contains("'AdsMgr."), string.Join("\n", Log.Entries.Select(e => e.Message)));
        Assert.True(Log.Contains("the ad SDK has finished initialising (ad unit init-unit)"));

        // from the start on an event goes on at once, and one to a missing function is reported
        _sdk.RaiseInterstitialLoaded("i2");
        // Read without running a frame, which shows that the event was delivered inside the
        // raising call.
        Assert.Equal("loaded i2", Lua.SafeStr("return got[#got]")[0]);
        _sdk.RaiseRewardedVideoLoaded("r0");
        Assert.True(Log.Contains("Lua function 'AdsMgr.OnRewardedVideoLoadedEvent' does not exist"));
    }
}
