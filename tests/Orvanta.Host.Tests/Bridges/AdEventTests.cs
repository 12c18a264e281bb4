using System.Numerics;
using Orvanta.Engine;
using Orvanta.Host.Bridges;
using Orvanta.Host.Services;
using Orvanta.Platform.Ads;
using Orvanta.Server;

namespace Orvanta.Host.Tests.Bridges;

/// <summary>Every ad event, from the local ad stand-in fed by the real ad service, reaching the
/// script function of its name with its arguments in order; the settings bring about the failures
/// and a simulated pointer taps the ads and their close buttons.</summary>
public sealed class AdEventTests : HostFixture, IAsyncLifetime
{
    /// <summary>
    /// Quoted Lua strings, spliced into the table constructor of RecordingModule; an event whose
    /// name is not listed gets no function in AdsMgr and so leaves no line in calls.
    /// </summary>
    private const string EventNames = """
        'OnSdkInitializedEvent', 'OnAdLoadedEvent', 'OnInterstitialLoadedEvent', 'OnInterstitialFailedEvent',
        'OnInterstitialDismissedEvent', 'OnInterstitialExpiredEvent', 'OnInterstitialShownEvent', 'OnInterstitialClickedEvent',
        'OnRewardedVideoLoadedEvent', 'OnRewardedVideoFailedEvent', 'OnRewardedVideoFailedToPlayEvent', 'OnRewardedVideoShownEvent',
        'OnRewardedVideoClickedEvent', 'OnRewardedVideoExpiredEvent', 'OnRewardedVideoClosedEvent',
        'OnRewardedVideoLeavingApplicationEvent', 'OnRewardedVideoReceivedRewardEvent'
        """;

    // each event function writes down its name and arguments, then runs the test's reaction to it
    private const string RecordingModule = "calls = {} reactions = {} AdsMgr = {} for _, name in ipairs({" + EventNames + """
        }) do
            AdsMgr[name] = function(...)
                local line = { name }
                for i = 1, select('#', ...) do line[#line + 1] = tostring((select(i, ...))) end
                calls[#calls + 1] = table.concat(line, ' ')
                Varnex.Util.Log('AdsMgr got ' .. name)
                if reactions[name] then reactions[name](...) end
            end
        end
        """;

    /// <summary>
    /// The lists hold one unit apiece, so the index 0 that the scripts pass to the interstitial and
    /// reward functions picks 'int-1' or 'rv-1'.
    /// </summary>
    private const string Units = "AdsManager.InitADUnit({'rv-1'}, nil, {'ban-1'}, nil, {'int-1'}, nil)";

    /// <summary>
    /// The three fields are filled by InitializeAsync, which xUnit awaits before running the test,
    /// hence the null! placeholders.
    /// </summary>
    private RunningServer _server = null!;
    private SimulatedInput _pointer = null!;
    private LocalAdMediation _ads = null!;

    public async Task InitializeAsync()
    {
        _server = await OrvantaServer.StartAsync(new ServerOptions
        {
            StandIns = true,
            DataDirectory = Path.Combine(DataDir, "server"),
            AdVideoSeconds = 30,
            ConfigureLogging = _ => { },
        });
        // the server's start may go on on another thread: this one's world is made current again
        Runner.World.MakeCurrent();
        // Taps are aimed at coordinates worked out from the overlay's rectangles, so the screen
        // gets a fixed size before anything is laid out on it.
        Runner.World.Screen.SetSize(1280, 720);
        _pointer = SimulatedInput.AttachTo(Runner.World);
        Boot();
        Lua.SafeStr(RecordingModule);
        _ads = new GameObject("AdMediation").AddComponent<LocalAdMediation>();
        // The delays are short against Pump's 15 second limit but not zero: InitDelay leaves a
        // moment in which the SDK is still not ready, and CloseDelay one in which an interstitial
        // has no close button. Both moments are asserted on.
        _ads.Settings = new LocalAdSettings
        {
            ServiceUrl = _server.GameUrl,
            InitAdUnit = "init-unit",
            InitDelay = 0.1,
            LoadDelay = 0.05,
            CloseDelay = 0.25,
            VideoSeconds = 0.5,
            Seed = 7,
        };
        // Added after the mediation has its settings, because the initialisation event must carry
        // the InitAdUnit given there.
        new GameObject("Ads").AddComponent<AdsManager>();
    }

    public async Task DisposeAsync()
    {
        // These two are static and would outlive the test, so they are cleared before the server
        // is stopped.
        AdMediation.Sdk = null;
        HostSpecial.AdsManager = null;
        await _server.DisposeAsync();
    }

    /// <summary>
    /// table.unpack returns one result per recorded line, so an empty table gives an empty array.
    /// </summary>
    private object?[] Calls() => Lua.SafeStr("return table.unpack(calls)");

    private void Pump(Func<bool> done, string what)
    {
        // The limit is wall-clock time, not a number of frames. The condition is tested before the
        // first frame, so one that already holds runs none.
        var limit = DateTime.UtcNow.AddSeconds(15);
        while (!done())
        {
            if (DateTime.UtcNow > limit)
                throw new TimeoutException(what + " did not happen; the scripts got: " + string.Join(" | ", Calls()));
            Runner.Frame();
            // Server answers arrive in real time; the pause keeps the loop from spinning through
            // frames while it waits for them.
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Matches the whole line, arguments included, and returns at once if it was recorded earlier.
    /// </summary>
    private void WaitForCall(string line) => Pump(() => Calls().Contains(line), line);

    private void Initialised()
    {
        // Has to come before any pumping: it shows that the scripts see an uninitialised SDK until
        // the event arrives.
        Assert.Equal(false, Lua.SafeStr("return AdsManager.CheckIsInitialized()")[0]);
        WaitForCall("OnSdkInitializedEvent init-unit");
        Assert.Equal(true, Lua.SafeStr("return AdsManager.CheckIsInitialized()")[0]);
    }

    /// <summary>A node of the ad overlay, shown or not.</summary>
    private static GameObject? Overlay(string path) => GameObject.Find("AdOverlay")?.Transform.Find(path)?.GameObject;

    /// <summary>A press and release at the middle of an overlay node, as a player's tap.</summary>
    private void Tap(string path)
    {
        var node = Overlay(path) ?? throw new InvalidOperationException("nothing at " + path);
        Assert.True(node.ActiveInHierarchy, path + " is on screen");
        var rect = node.RectTransform!.WorldRect;
        // Position, press and release get a frame of their own, so the input is seen as three
        // successive states rather than one.
        _pointer.Position = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        Runner.Frame();
        _pointer.Press();
        Runner.Frame();
        _pointer.Release();
        Runner.Frame();
    }

    [Fact]
    public void LoadsShowsTapsRewardsAndClosesReachTheScriptsInOrder()
    {
        Initialised();
        var info = Log.Entries.ToList();
        var announced = info.FindIndex(e => e.Level == LogLevel.Info && e.Message.Contains("the ad SDK has finished initialising", StringComparison.Ordinal));
        // The SDK's log line must exist and come before the script's: with the script's line at
        // index 5, the range is 0 to 4, and an absent announcement gives -1 and fails.
        Assert.InRange(announced, 0, info.FindIndex(e => e.Message == "AdsMgr got OnSdkInitializedEvent") - 1);

        Lua.SafeStr(Units + " AdsManager.RequestBanner(2, 0)");
        // The second argument reaches Lua as a float, which tostring writes with its decimal,
        // hence 150.0 and not 150.
        WaitForCall("OnAdLoadedEvent ban-1 150.0");
        Assert.True(Overlay("Banner ban-1")!.ActiveInHierarchy);

        Lua.SafeStr("AdsManager.RequestInterstitialAds(0)");
        WaitForCall("OnInterstitialLoadedEvent int-1");
        Lua.SafeStr("AdsManager.ShowInterstitialAds(0)");
        WaitForCall("OnInterstitialShownEvent int-1");
        // The close button starts hidden, so the creative is tapped first and the button waited
        // for until CloseDelay has passed.
        Assert.False(Overlay("Interstitial int-1/Close")!.ActiveSelf);
        Tap("Interstitial int-1/Creative");
        Pump(() => Overlay("Interstitial int-1/Close")!.ActiveSelf, "the interstitial's close button");
        Tap("Interstitial int-1/Close");
        WaitForCall("OnInterstitialDismissedEvent int-1");

        // The reaction is set before the request and shows the video from inside the loaded event,
        // so the bridge is called again while it is still delivering an event.
        Lua.SafeStr("reactions.OnRewardedVideoLoadedEvent = function() AdsManager.ShowRewardVideo(0) end AdsManager.RequestRewardVideo(0)");
        WaitForCall("OnRewardedVideoShownEvent rv-1");
        Tap("RewardedVideo rv-1/Creative");
        WaitForCall("OnRewardedVideoReceivedRewardEvent rv-1 coins 200.0");
        Tap("RewardedVideo rv-1/Close");
        WaitForCall("OnRewardedVideoClosedEvent rv-1");

        // Comparing the full list also catches repeated or extra events. A tap on the rewarded
        // video gives two lines, clicked and leaving the application, while one on the
        // interstitial gives just the click.
        Assert.Equal(
        [
            "OnSdkInitializedEvent init-unit",
            "OnAdLoadedEvent ban-1 150.0",
            "OnInterstitialLoadedEvent int-1",
            "OnInterstitialShownEvent int-1",
            "OnInterstitialClickedEvent int-1",
            "OnInterstitialDismissedEvent int-1",
            "OnRewardedVideoLoadedEvent rv-1",
            "OnRewardedVideoShownEvent rv-1",
            "OnRewardedVideoClickedEvent rv-1",
            "OnRewardedVideoLeavingApplicationEvent rv-1",
            "OnRewardedVideoReceivedRewardEvent rv-1 coins 200.0",
            "OnRewardedVideoClosedEvent rv-1",
        ], Calls());
        Assert.Null(Overlay("RewardedVideo rv-1"));
    }

    /// <summary>
    /// A row holds a key=value setting, the script to run and the lines expected after the SDK's
    /// own event; a closing * means that the text before it is compared as a prefix.
    /// </summary>
    public static TheoryData<string, string, string[]> Failures() => new()
    {
        { "fillRate=0", "AdsManager.RequestInterstitialAds(0) AdsManager.RequestRewardVideo(0)",
            ["OnInterstitialFailedEvent int-1 NO_FILL", "OnRewardedVideoFailedEvent rv-1 NO_FILL"] },
        { "serviceUrl=http://127.0.0.1:1/", "AdsManager.RequestInterstitialAds(0) AdsManager.RequestRewardVideo(0)",
            ["OnInterstitialFailedEvent int-1 NETWORK_ERROR: *", "OnRewardedVideoFailedEvent rv-1 NETWORK_ERROR: *"] },
        { "playFailure=VIDEO_BROKEN", "reactions.OnRewardedVideoLoadedEvent = function() AdsManager.ShowRewardVideo(0) end AdsManager.RequestRewardVideo(0)",
            ["OnRewardedVideoLoadedEvent rv-1", "OnRewardedVideoFailedToPlayEvent rv-1 VIDEO_BROKEN"] },
        { "expiry=0.2", "AdsManager.RequestInterstitialAds(0) AdsManager.RequestRewardVideo(0)",
            ["OnInterstitialLoadedEvent int-1", "OnInterstitialExpiredEvent int-1", "OnRewardedVideoLoadedEvent rv-1", "OnRewardedVideoExpiredEvent rv-1"] },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void FailuresAndExpiriesSetInTheSettingsReachTheScripts(string setting, string script, string[] expected)
    {
        _ads.Settings = _ads.Settings.WithPair(setting);
        Initialised();
        Lua.SafeStr(Units + " " + script);
        // The SDK's event is counted too, so with two lines expected this waits for a third. The
        // frames after it give a surplus event time to show up in the count.
        Pump(() => Calls().Length > expected.Length, expected.Length + " events");
        Runner.Frames(5);

        var got = Calls().Skip(1).Cast<string>().ToList();
        Assert.Equal(expected.Length, got.Count);
        // the two units load side by side: each one's events are in order
        foreach (var unit in new[] { "int-1", "rv-1" })
        {
            // The leading space ties the match to the argument after the event's name.
            var wanted = expected.Where(e => e.Contains(" " + unit, StringComparison.Ordinal)).ToList();
            var seen = got.Where(e => e.Contains(" " + unit, StringComparison.Ordinal)).ToList();
            // Equal counts are checked first, so the index below cannot run past the end of seen.
            Assert.Equal(wanted.Count, seen.Count);
            for (var i = 0; i < wanted.Count; i++)
            {
                if (wanted[i].EndsWith('*'))
                    Assert.StartsWith(wanted[i][..^1], seen[i], StringComparison.Ordinal);
                else
                    Assert.Equal(wanted[i], seen[i]);
            }
        }
    }
}
