/*
 * Starts the desktop program twice on one data directory, to check both how it draws at a given
 * size and how it remembers its window. The first run is captured at 1024x576, resized and moved
 * through xdotool, captured again and stopped, and AssertLobbyLaidOut judges both captures by
 * sampling three pixels in each. The second run must come after the first has stopped, because its
 * size and place come from what that run left in the directory.
 */
namespace Orvanta.EndToEnd.Tests;

/// <summary>The real program's window resized by hand: the lobby is laid out again on the
/// 2160-unit canvas at the new size, and the next start opens the window as it was left.</summary>
[Collection(DisplayCollection.Name)]
public sealed class WindowSizeTests(XvfbDisplay display) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("orvanta-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Offsets in canvas units scale with the height alone, and x is counted from the window's
    /// middle or left edge. At 1024x576 the scale is about 0.267, so PLAY is sampled near (432,
    /// 400); at 1600x900 it is about 0.417 and the point is near (675, 625).
    /// </summary>
    private static void AssertLobbyLaidOut(XwdImage shot, int width, int height)
    {
        var scale = height / 2160f;
        (byte R, byte G, byte B) At(float x, float unitsFromTop) => shot.At((int)x, (int)(unitsFromTop * scale));
        // the green PLAY button 420 units below the middle, the gold title banner below the top row
        var play = At(width / 2f - 300 * scale, 1080 + 420);
        Assert.True(play.G > 120 && play.G > play.R + 40 && play.G > play.B + 40, $"PLAY button at {width}x{height}: {play}");
        var banner = At(width / 2f - 500 * scale, 380 + 60);
        Assert.True(banner.R > 200 && banner.G > 130 && banner.B < 140, $"title banner at {width}x{height}: {banner}");
        // the blue MUSIC switch keeps to the lower left corner
        var music = At((90 + 650) * scale, 2160 - 90 - 30);
        Assert.True(music.B > 150 && music.B > music.R + 60, $"music switch at {width}x{height}: {music}");
    }

    [Fact]
    public void AResizedWindowShowsTheLobbyScaledAndTheNextStartOpensItAsItWasLeft()
    {
        var x = new XTools(display.Display);
        var data = Path.Combine(_dir, "data");
        using (var program = RunningDesktop.Start(display.Display, "--size", "1024x576", "--frames", "6000", "--data-dir", data))
        {
            Assert.True(program.WaitFor("LobbyPanel: signed in", TimeSpan.FromSeconds(60)), program.Output);
            var window = Xdotool.FindWindow(display.Display, "Orvanta");
            Thread.Sleep(500);
            var small = x.Capture(window);
            Assert.Equal((1024, 576), (small.Width, small.Height));
            AssertLobbyLaidOut(small, 1024, 576);

            Xdotool.Run(display.Display, "windowsize", "--sync", window, "1600", "900");
            Xdotool.Run(display.Display, "windowmove", "--sync", window, "40", "30");
            // The --sync option waits for the window itself to change, not for the program to draw
            // at the new size, so the capture needs this pause.
            Thread.Sleep(1000);
            var large = x.Capture(window);
            Assert.Equal((1600, 900), (large.Width, large.Height));
            AssertLobbyLaidOut(large, 1600, 900);
            Assert.Equal(0, program.Stop().ExitCode);
        }
        Assert.Equal("40 30 1600 900", File.ReadAllText(Path.Combine(data, "window.txt")).Trim());

        // No --size is passed: with one, the check could not show that the saved size was used.
        using (var program = RunningDesktop.Start(display.Display, "--frames", "6000", "--data-dir", data))
        {
            Assert.True(program.WaitFor("LobbyPanel: signed in", TimeSpan.FromSeconds(60)), program.Output);
            Assert.Contains("window 1600x900 at 40,30 as it last closed", program.Output);
            var window = Xdotool.FindWindow(display.Display, "Orvanta");
            var geometry = Xdotool.Run(display.Display, "getwindowgeometry", window);
            Assert.Contains("Geometry: 1600x900", geometry);
            Assert.Equal(0, program.Stop().ExitCode);
        }
    }
}
