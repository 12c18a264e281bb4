using System.Globalization;
using Orvanta.Engine;
using Orvanta.Server;
using Orvanta.TestSupport;

namespace Orvanta.EndToEnd.Tests;

/// <summary>A big win shared by real clicks in the real program: the test runs the game server
/// itself, dealing the first spin three bells (ten times the bet, the least a share is offered
/// for), and the program plays against it; LOG IN, PLAY, SPIN, SHARE YOUR WIN, Post, and the
/// machine says the win was shared; the keys and clicks under the open dialog take no bet.</summary>
[Collection(DisplayCollection.Name)]
public sealed class ShareWinTests(XvfbDisplay display) : IDisposable
{
    private const int Width = 1280, Height = 720;
    private const float Scale = Height / 2160f;
    private const float CanvasWidth = Width / Scale;

    private readonly string _dir = Directory.CreateTempSubdirectory("orvanta-share-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private void Click(string window, float x, float y) => CanvasClick.FromTopLeft(display, window, Height, x, y);

    [Fact]
    public async Task ABigWinIsSharedByClicksAndTheMachineSaysSo()
    {
        await using var server = await OrvantaServer.StartAsync(new ServerOptions
        {
            StandIns = true,
            DataDirectory = Path.Combine(_dir, "server"),
            Random = new DealtRandomSource(DealtRandomSource.ThreeBellsCherryLemon),
            ConfigureLogging = _ => { },
        });
        var shot = Path.Combine(_dir, "shared.png");
        using var program = RunningDesktop.Start(display.Display, "--size", $"{Width}x{Height}", "--data-dir", Path.Combine(_dir, "device"),
            "--game-url", server.GameUrl.GetLeftPart(UriPartial.Authority), "--screenshot", shot);
        var window = Xdotool.FindWindow(display.Display, "Orvanta");

        Assert.True(program.WaitFor("LobbyPanel: signed in", TimeSpan.FromSeconds(60)), program.Output);
        Thread.Sleep(700);
        Click(window, CanvasWidth - 90 - 350, 140 + 110); // LOG IN
        Assert.True(program.WaitFor("the login dialog lists 5 test users", TimeSpan.FromSeconds(20)), program.Output);
        Thread.Sleep(300);
        Click(window, CanvasWidth / 2, 1080 - 900 + 480 + 90); // Ava, the first test user
        Assert.True(program.WaitFor("ShareMgr: account 10001 plays as player", TimeSpan.FromSeconds(20)), program.Output);

        Click(window, CanvasWidth / 2, 420 + 1080); // PLAY
        Assert.True(program.WaitFor("MachinePanel: open", TimeSpan.FromSeconds(20)), program.Output);
        Thread.Sleep(700);
        Click(window, CanvasWidth / 2 + 930, 2160 - 190); // SPIN
        Assert.True(program.WaitFor("MachinePanel: settled, payline bell bell bell cherry lemon", TimeSpan.FromSeconds(20)), program.Output);
        Thread.Sleep(300);

        Click(window, CanvasWidth - 10 - 200, 1080 - 90); // SHARE YOUR WIN, beside the cabinet
        Thread.Sleep(500);
        // the dialog holds the input: the machine's keys and SPIN under it take no bet
        foreach (var key in new[] { "space", "Return", "KP_Enter" })
        {
            Xdotool.Run(display.Display, "windowfocus", "--sync", window);
            Xdotool.Run(display.Display, "key", key);
            Thread.Sleep(200);
        }
        Click(window, CanvasWidth / 2 + 930, 2160 - 190);
        Thread.Sleep(1500);
        Assert.Equal(1, RunningDesktop.Count(program.Output, "MachinePanel: spin, bet"));
        // the dialog's card, 1400 high in the middle: Post, 200 high, 80 above its bottom, right of the middle
        Click(window, CanvasWidth / 2 + 380, 1080 + 700 - 80 - 100);
        Assert.True(program.WaitFor("MachinePanel: share of a win of 1,000 posted", TimeSpan.FromSeconds(20)), program.Output);
        Thread.Sleep(500);
        var result = program.Stop();

        Assert.Equal(0, result.ExitCode);
        Assert.Contains("ShareMgr: win shared as post 10001_1", result.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("[E]", result.Output);
        // the machine's message line under the cabinet (cream on dark red): "Shared with your friends!" runs well wider than the "You win 1,000!" before it
        var image = Texture2D.Decode(File.ReadAllBytes(shot), "shared")!;
        int left = Width, right = -1;
        for (var px = 0; px < Width; px++)
        {
            for (var py = (int)(1720 * Scale); py < (int)(1830 * Scale); py++)
            {
                var c = image.GetPixel32(px, Height - 1 - py);
                if (c.R > 220 && c.G > 220 && c.B > 170)
                {
                    left = Math.Min(left, px);
                    right = Math.Max(right, px);
                }
            }
        }
        Assert.True(right - left > 230, "the machine's message spans " + left + " to " + right);
    }
}
