/*
 * Drives the ad component frame by frame on the test's own thread, with a loopback server
 * supplying the ads. Start creates the component and turns its callbacks into strings in _events;
 * Pump then runs frames until a condition holds. A test calls Start first, registers its ad units,
 * requests an ad and pumps until it has loaded. Assertions read the component's state and the
 * order of _events.
 */
using System.Numerics;
using Orvanta.Engine;
using Orvanta.Platform.Ads;
using Orvanta.Server;

namespace Orvanta.Platform.Tests;

/// <summary>The stand-in on a headless world, fed by the real ad service: where its banners
/// go and how large, and what closing an ad early gives.</summary>
public sealed class LocalAdMediationTests : IAsyncLifetime
{
    private readonly string _data = Directory.CreateTempSubdirectory("orvanta-ads-").FullName;
    private readonly HeadlessRunner _runner = new();
    private readonly List<string> _events = [];
    private RunningServer _server = null!;
    private LocalAdMediation _ads = null!;

    public async Task InitializeAsync()
    {
        _server = await OrvantaServer.StartAsync(new ServerOptions { StandIns = true, DataDirectory = _data, ConfigureLogging = _ => { } });
        // Start creates its GameObject without naming a world, so the runner's world has to be the
        // current one by then.
        _runner.World.MakeCurrent();
    }

    public async Task DisposeAsync()
    {
        // Sdk is static and would otherwise outlive the test, pointing at a component whose world
        // is gone.
        AdMediation.Sdk = null;
        _runner.Dispose();
        await _server.DisposeAsync();
        Directory.Delete(_data, recursive: true);
    }

    /// <summary>
    /// The order matters: the window size is set before the component exists, and the settings and
    /// handlers before Pump runs a frame, so initialisation sees the zero delays and no event is
    /// missed.
    /// </summary>
    private void Start(int width, int height)
    {
        _runner.World.Screen.SetSize(width, height);
        _ads = new GameObject("AdMediation").AddComponent<LocalAdMediation>();
        _ads.Settings = new LocalAdSettings { ServiceUrl = _server.GameUrl, InitDelay = 0, LoadDelay = 0, VideoSeconds = 1 };
        _ads.BannerLoaded += (unit, height) => _events.Add($"banner {unit} {height}");
        _ads.RewardedVideoLoaded += unit => _events.Add("loaded " + unit);
        _ads.RewardedVideoReceivedReward += (unit, label, amount) => _events.Add($"reward {unit} {amount} {label}");
        _ads.RewardedVideoClosed += unit => _events.Add("closed " + unit);
        Pump(() => _ads.IsSdkInitialized);
    }

    private void Pump(Func<bool> done)
    {
        // The server answers in real time, not in frames, so each turn sleeps a millisecond and
        // the limit is on the clock. On a timeout the events so far are shown.
        var limit = DateTime.UtcNow.AddSeconds(15);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < limit, "timed out; events: " + string.Join(", ", _events));
            _runner.Frame();
            Thread.Sleep(1);
        }
    }

    // window pixels, y up: the banner's rectangle on screen
    [Theory]
    [InlineData(1280, 720, BannerMaxSize.Width320Height50, 480, 0, 320, 50)]
    [InlineData(1280, 720, BannerMaxSize.Width728Height90, 276, 0, 728, 90)]
    [InlineData(640, 360, BannerMaxSize.Width728Height90, 138, 0, 364, 45)]
    [InlineData(1280, 720, BannerMaxSize.ScreenWidthHeight50, 0, 0, 1280, 50)]
    [InlineData(960, 720, BannerMaxSize.Width970Height250, 0, 0, 960, 250)]
    public void ABannerSitsAtTheBottomCentreAsLargeAsItsSizeAllowsScaledWithTheWindow(int width, int height, BannerMaxSize size,
        float x, float y, float w, float h)
    {
        // The expected numbers centre the scaled banner: 728 wide in 1280 gives x = (1280 - 728) /
        // 2 = 276. A window 360 high halves it to 364 by 45, so x = (640 - 364) / 2 = 138. A 970
        // banner in a 960 window is cut to the window's width and keeps its height of 250.
        Start(width, height);
        _ads.RegisterAdUnits(AdFormat.Banner, ["ban"]);
        _ads.RequestBanner("ban", BannerPosition.BottomCenter, size);
        Pump(() => _events.Count > 0);
        _runner.Frame();

        var rect = _ads.BannerOf("ban")!.Rect;
        Assert.Equal(new Vector4(x, y, w, h), new Vector4(rect.X, rect.Y, rect.Width, rect.Height), new Vector4Comparer(0.51f));
        Assert.Equal($"banner ban {_ads.BannerOf("ban")!.Height}", _events[0]);

        // a window made wider keeps the banner centred, and a screen-wide one across it
        _runner.World.Screen.SetSize(width + 640, height);
        _runner.Frames(2);
        rect = _ads.BannerOf("ban")!.Rect;
        // Goes by the enum's order: sizes from ScreenWidthHeight50 upwards are expected to fill
        // the width. For the rest, half of the 640 added pixels falls on each side: 276 becomes
        // 596, which is (1920 - 728) / 2.
        var wide = size >= BannerMaxSize.ScreenWidthHeight50;
        Assert.Equal(new Vector4(wide ? 0 : x + 320, y, wide ? w + 640 : w, h), new Vector4(rect.X, rect.Y, rect.Width, rect.Height), new Vector4Comparer(0.51f));
    }

    [Fact]
    public void AVideoClosedBeforeItsEndByTheBackKeyGivesNoRewardAndOneWatchedToTheEndGivesItsOnce()
    {
        Start(1280, 720);
        _ads.RegisterAdUnits(AdFormat.RewardedVideo, ["rv"]);
        _ads.RequestRewardedVideo("rv", null, null, null, AdMediation.NoLocation, AdMediation.NoLocation, null);
        Pump(() => _events.Contains("loaded rv"));
        _ads.ShowRewardedVideo("rv", null);
        _runner.Frame();
        // the back key closes it, as the close button would
        var keys = SimulatedInput.AttachTo(_runner.World);
        keys.HoldKey(KeyCode.Escape, true);
        _runner.Frame();
        keys.HoldKey(KeyCode.Escape, false);
        Assert.Null(_ads.FullScreen);
        // the press was the ad's: the game under it does not go back as well
        Assert.False(Input.GetKeyDown(KeyCode.Escape));

        _ads.RequestRewardedVideo("rv", null, null, null, AdMediation.NoLocation, AdMediation.NoLocation, null);
        // Counts to two because the first load's entry is still in the list.
        Pump(() => _events.Count(e => e == "loaded rv") == 2);
        _ads.ShowRewardedVideo("rv", null);
        _runner.Frames(90);
        Assert.True(_ads.Close());
        _runner.Frames(3);

        // The exact list shows that the early close gave no reward, and that the single reward
        // comes before its close event.
        Assert.Equal(["loaded rv", "closed rv", "loaded rv", "reward rv 200 coins", "closed rv"], _events);
    }

    private sealed class Vector4Comparer(float tolerance) : IEqualityComparer<Vector4>
    {
        /// <summary>
        /// Each component is compared on its own: with 0.51, 137.5 matches 138 but 137 does not,
        /// which leaves room for rounding to whole pixels.
        /// </summary>
        public bool Equals(Vector4 a, Vector4 b) => Vector4.Abs(a - b) is var d && d.X <= tolerance && d.Y <= tolerance && d.Z <= tolerance && d.W <= tolerance;

        /// <summary>
        /// Vectors that count as equal must share a hash, and nearby values could hash apart, so
        /// all get the same one.
        /// </summary>
        public int GetHashCode(Vector4 v) => 0;
    }
}
