using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Orvanta.Engine;

namespace Orvanta.EndToEnd.Tests;

/// <summary>The test ads in the real program: the lobby's banner, a rewarded video played by a
/// real click whose reward the game server pays, and a game that plays on without its ad service.</summary>
[Collection(DisplayCollection.Name)]
public sealed class AdsTests(XvfbDisplay display) : IDisposable
{
    private const int Width = 1280, Height = 720;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private readonly string _dir = Directory.CreateTempSubdirectory("orvanta-ads-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // window pixels of canvas units (2160 to the window's height)
    private static int Px(float units) => (int)(units * Height / 2160f);

    private void Click(string window, int x, int y)
    {
        Xdotool.Run(display.Display, "mousemove", "--window", window, "--sync", x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
        Xdotool.Run(display.Display, "click", "--window", window, "1");
    }

    private static void Expect(RunningDesktop program, string line) => Assert.True(program.WaitFor(line, Patience), "no \"" + line + "\" in:\n" + program.Output);

    private static Color32 At(Texture2D image, int x, int fromTop) => image.GetPixel32(x, Height - 1 - fromTop);

    [Fact]
    public void TheLobbyShowsABannerAndAWatchedVideoPaysTheServersAdReward()
    {
        var shot = Path.Combine(_dir, "lobby.png");
        using var program = RunningDesktop.Start(display.Display, "--size", $"{Width}x{Height}", "--data-dir", Path.Combine(_dir, "data"),
            "--screenshot", shot, "--ad", "videoSeconds=2");
        Expect(program, "LobbyPanel: signed in, balance 10000");
        Expect(program, "AdsMgr: rewarded video ready");
        var window = Xdotool.FindWindow(display.Display, "Orvanta");
        // the lobby's buttons take a click once half a second has passed since the last one
        Thread.Sleep(700);

        // "WATCH A VIDEO", 1000 units left of the middle and 420 below it
        Click(window, Width / 2 - Px(1000), Px(1080 + 420));
        Expect(program, "AdsMgr: rewarded video playing");
        Expect(program, "AdsMgr: reward earned: 200.0 coins");
        Expect(program, "AdsMgr: reward claimed: 200 coins, balance 10200");
        Expect(program, "LobbyAds: coins on screen 10,200 after the video's reward of 200");
        // the close button in the top right corner
        Click(window, Width - Px(60 + 95), Px(40 + 95));
        Expect(program, "AdsMgr: rewarded video closed");
        Thread.Sleep(300);

        var result = program.Stop();
        Assert.Equal(0, result.ExitCode);
        Assert.DoesNotContain("[E]", result.Output);
        var image = Texture2D.Decode(File.ReadAllBytes(shot), "shot")!;
        // the banner: 320 x 50 at the bottom centre, its dark blue strip beside the yellow "Ad" badge
        var strip = At(image, Width / 2 - 60, Height - 45);
        Assert.True(strip.B > strip.R + 20 && strip.B > 60, $"banner strip {strip}");
        var badge = At(image, Width / 2 - 160 + 6, Height - 48);
        Assert.True(badge.R > 200 && badge.G > 160 && badge.B < 100, $"banner badge {badge}");
        // the video is gone: the PLAY button is bright green again, not under the video's backdrop
        var play = At(image, Width / 2 - Px(300), Px(1080 + 420));
        Assert.True(play.G > 120 && play.G > play.R + 40, $"PLAY button {play}");
    }

    [Fact]
    public void WithTheAdServiceDownTheGamePlaysOnAndTheScriptsHearTheFailures()
    {
        var shot = Path.Combine(_dir, "lobby.png");
        using var program = RunningDesktop.Start(display.Display, "--size", $"{Width}x{Height}", "--data-dir", Path.Combine(_dir, "data"),
            "--screenshot", shot, "--ad", "serviceUrl=http://127.0.0.1:" + ClosedPort() + "/");
        Expect(program, "LobbyPanel: signed in, balance 10000");
        Expect(program, "AdsMgr: no interstitial: NETWORK_ERROR: ");
        Expect(program, "AdsMgr: no rewarded video: NETWORK_ERROR: ");
        var window = Xdotool.FindWindow(display.Display, "Orvanta");
        Thread.Sleep(700);

        // a spin on the machine, and back to the lobby, where no interstitial is loaded to show
        Click(window, Width / 2, Px(1080 + 420)); // PLAY
        Expect(program, "MachinePanel: open");
        Thread.Sleep(700);
        Click(window, Width / 2 + Px(930), Height - Px(230 - 40)); // SPIN
        Expect(program, "MachinePanel: settled");
        Thread.Sleep(700);
        Click(window, Px(80 + 210), Px(55 + 85)); // LOBBY
        Assert.True(program.WaitFor("LobbyPanel: open", Patience, times: 2), program.Output);

        var result = program.Stop();
        Assert.Equal(0, result.ExitCode);
        Assert.DoesNotContain("[E]", result.Output);
        var image = Texture2D.Decode(File.ReadAllBytes(shot), "shot")!;
        // no video to watch: no blue button where "WATCH A VIDEO" would be
        var button = At(image, Width / 2 - Px(1000), Px(1080 + 420));
        Assert.False(button.B > 150 && button.B > button.R + 60, $"video button {button}");
    }

    [Fact]
    public async Task AfterTheDailyVideoCapTheButtonSaysSoAndAVideoClosedEarlyPaysNothingAndSaysSo()
    {
        await using var server = await Orvanta.Server.OrvantaServer.StartAsync(new Orvanta.Server.ServerOptions
        {
            DataDirectory = Path.Combine(_dir, "server"),
            StandIns = true,
            AdRewardsPerDay = 1,
            ConfigureLogging = _ => { },
        });
        using var program = RunningDesktop.Start(display.Display, "--size", $"{Width}x{Height}", "--data-dir", Path.Combine(_dir, "data"),
            "--game-url", server.GameUrl.GetLeftPart(UriPartial.Authority), "--ad", "videoSeconds=4");
        Expect(program, "LobbyPanel: signed in, balance 10000");
        Expect(program, "AdsMgr: rewarded video ready");
        var window = Xdotool.FindWindow(display.Display, "Orvanta");
        Thread.Sleep(700);
        int Count(string text) => RunningDesktop.Count(program.Output, text);
        void Watch() => Click(window, Width / 2 - Px(1000), Px(1080 + 420));
        void CloseVideo() => Click(window, Width - Px(60 + 95), Px(40 + 95));

        // closed at once: no reward, and the lobby says so
        Watch();
        Expect(program, "AdsMgr: rewarded video playing");
        Thread.Sleep(300);
        CloseVideo();
        Expect(program, "LobbyAds: The video was closed before its end: no coins this time.");
        Assert.Equal(0, Count("AdsMgr: reward claimed"));

        // watched to its end: the day's one reward, and the lobby says it was the last
        Assert.True(program.WaitFor("AdsMgr: rewarded video ready", Patience, times: 2), program.Output);
        Thread.Sleep(700);
        Watch();
        Expect(program, "AdsMgr: reward claimed: 200 coins, balance 10200");
        Expect(program, "LobbyAds: Thanks for watching! You earned 200 coins. That was today's last video reward.");
        CloseVideo();
        Expect(program, "AdsMgr: rewarded video closed");

        // the next video is loaded, and the button says it would pay nothing; a press plays nothing
        Expect(program, "LobbyAds: the video button says no video coins are left today");
        Thread.Sleep(700);
        Watch();
        Thread.Sleep(1500);
        Assert.Equal(2, Count("AdsMgr: rewarded video playing"));
        Assert.DoesNotContain("Reward earned", program.Output);

        var result = program.Stop();
        Assert.Equal(0, result.ExitCode);
        Assert.DoesNotContain("[E]", result.Output);
    }

    private static int ClosedPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
