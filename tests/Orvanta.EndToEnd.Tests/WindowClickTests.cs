namespace Orvanta.EndToEnd.Tests;

/// <summary>The real program's window under real X mouse events.</summary>
[Collection(DisplayCollection.Name)]
public sealed class WindowClickTests(XvfbDisplay display) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("orvanta-click-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void ASyntheticClickWithNoTimeBetweenPressAndReleaseLandsOnPlay()
    {
        const int width = 1280, height = 720;
        using var program = RunningDesktop.Start(display.Display, "--size", $"{width}x{height}", "--frames", "3000",
            "--data-dir", Path.Combine(_dir, "data"));
        Assert.True(program.WaitFor("LobbyPanel: signed in", TimeSpan.FromSeconds(60)), program.Output);
        var window = Xdotool.FindWindow(display.Display, "Orvanta");
        // the lobby's buttons take a click once half a second has passed since the last one
        Thread.Sleep(700);

        // PLAY sits 420 of the canvas's 2160 units below the middle
        var y = height / 2 + 420 * height / 2160;
        Xdotool.Run(display.Display, "mousemove", "--window", window, "--sync", (width / 2).ToString(), y.ToString());
        Xdotool.Run(display.Display, "click", "--window", window, "1");
        Assert.True(program.WaitFor("LobbyPanel: play", TimeSpan.FromSeconds(10)), program.Output);

        var result = program.Stop();
        Assert.Equal(0, result.ExitCode);
        Assert.Equal(1, RunningDesktop.Count(result.Output, "LobbyPanel: play"));
        Assert.Contains("input: every mouse button press and release and every wheel step is taken from the window's events", result.Output);
        Assert.DoesNotContain("[E]", result.Output);
    }
}
