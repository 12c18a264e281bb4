namespace Orvanta.EndToEnd.Tests;

/// <summary>The real program played from the keyboard: Space and Enter spin in the machine as
/// SPIN does (keypad Enter too), Escape goes back, F11 takes the window to full screen and back at
/// every quick tap, and the window keeps its smallest size.</summary>
[Collection(DisplayCollection.Name)]
public sealed class KeyboardTests(XvfbDisplay display) : IDisposable
{
    private const int Width = 1280, Height = 720;
    private readonly string _dir = Directory.CreateTempSubdirectory("orvanta-keys-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Presses the key (real X key events to the focused window) until the program logs
    /// the text once more; a busy machine can let a short press slip between frames.</summary>
    private void PressUntil(RunningDesktop program, string window, string key, string logged, int times)
    {
        for (var attempt = 0; attempt < 3 && RunningDesktop.Count(program.Output, logged) < times; attempt++)
        {
            Xdotool.Run(display.Display, "windowfocus", "--sync", window);
            Xdotool.Run(display.Display, "keydown", key);
            Thread.Sleep(120);
            Xdotool.Run(display.Display, "keyup", key);
            program.WaitFor(logged, TimeSpan.FromSeconds(4), times);
        }
        Assert.True(RunningDesktop.Count(program.Output, logged) == times, $"{key}: no '{logged}' #{times}:\n{program.Output}");
    }

    [Fact]
    public void QuickF11TapsEachToggleFullScreenAndAWindowMadeTooSmallGrowsBack()
    {
        using var program = RunningDesktop.Start(display.Display, "--size", $"{Width}x{Height}", "--frames", "6000",
            "--data-dir", Path.Combine(_dir, "data"));
        Assert.True(program.WaitFor("LobbyPanel: signed in", TimeSpan.FromSeconds(60)), program.Output);
        var window = Xdotool.FindWindow(display.Display, "Orvanta");

        // six taps, each a press and a release far shorter than a frame
        Xdotool.Run(display.Display, "windowfocus", "--sync", window);
        Xdotool.Run(display.Display, "key", "--delay", "400", "F11", "F11", "F11", "F11", "F11", "F11");
        Assert.True(program.WaitFor("window: windowed", TimeSpan.FromSeconds(10), 3), program.Output);
        Assert.Equal(3, RunningDesktop.Count(program.Output, "window: full screen"));
        Thread.Sleep(500);
        Assert.Equal($"Geometry: {Width}x{Height}", Geometry(window));

        // the window manager's minimum is a hint only; a window made smaller anyway grows back
        Xdotool.Run(display.Display, "windowsize", window, "400", "300");
        Assert.True(program.WaitFor("window: 400x300 is below the smallest size, made 640x360", TimeSpan.FromSeconds(10)), program.Output);
        Thread.Sleep(500);
        Assert.Equal("Geometry: 640x360", Geometry(window));
        Assert.Equal(0, program.Stop().ExitCode);
    }

    private string Geometry(string window) =>
        Xdotool.Run(display.Display, "getwindowgeometry", window).Split('\n').First(l => l.Contains("Geometry:")).Trim();

    [Fact]
    public void SpaceAndEnterSpinTheMachineEscapeGoesBackAndF11GoesFullScreenAndBack()
    {
        using var program = RunningDesktop.Start(display.Display, "--size", $"{Width}x{Height}", "--frames", "6000",
            "--data-dir", Path.Combine(_dir, "data"));
        Assert.True(program.WaitFor("LobbyPanel: signed in", TimeSpan.FromSeconds(60)), program.Output);
        var window = Xdotool.FindWindow(display.Display, "Orvanta");

        var screen = Xdotool.Run(display.Display, "getdisplaygeometry").Trim().Replace(' ', 'x');
        PressUntil(program, window, "F11", "window: full screen", 1);
        Thread.Sleep(500);
        Assert.Equal($"Geometry: {screen}", Geometry(window));
        PressUntil(program, window, "F11", "window: windowed", 1);
        Thread.Sleep(500);
        Assert.Equal($"Geometry: {Width}x{Height}", Geometry(window));

        Thread.Sleep(700);
        var y = Height / 2 + 420 * Height / 2160;
        Xdotool.Run(display.Display, "mousemove", "--window", window, "--sync", (Width / 2).ToString(), y.ToString());
        Xdotool.Run(display.Display, "click", "--window", window, "1");
        Assert.True(program.WaitFor("MachinePanel: open", TimeSpan.FromSeconds(15)), program.Output);

        PressUntil(program, window, "space", "MachinePanel: spin, bet", 1);
        Assert.True(program.WaitFor("MachinePanel: settled", TimeSpan.FromSeconds(20)), program.Output);
        PressUntil(program, window, "Return", "MachinePanel: spin, bet", 2);
        Assert.True(program.WaitFor("MachinePanel: settled", TimeSpan.FromSeconds(20), 2), program.Output);
        PressUntil(program, window, "KP_Enter", "MachinePanel: spin, bet", 3);
        Assert.True(program.WaitFor("MachinePanel: settled", TimeSpan.FromSeconds(20), 3), program.Output);

        // Escape leaves the machine for the lobby, then closes the history panel opened over it
        PressUntil(program, window, "Escape", "MachinePanel: back to the lobby", 1);
        Assert.True(program.WaitFor("LobbyPanel: open", TimeSpan.FromSeconds(15), 2), program.Output);
        Thread.Sleep(700);
        var history = Height - 302 * Height / 2160;
        Xdotool.Run(display.Display, "mousemove", "--window", window, "--sync", (Width / 2).ToString(), history.ToString());
        Xdotool.Run(display.Display, "click", "--window", window, "1");
        Assert.True(program.WaitFor("HistoryPanel: open", TimeSpan.FromSeconds(15)), program.Output);
        PressUntil(program, window, "Escape", "HistoryPanel: closed", 1);
        // with nothing over the lobby there is nothing to go back from
        Xdotool.Run(display.Display, "keydown", "Escape");
        Thread.Sleep(120);
        Xdotool.Run(display.Display, "keyup", "Escape");
        Thread.Sleep(500);
        Assert.Equal(2, RunningDesktop.Count(program.Output, "BackKey: back from"));
        Assert.Contains("BackKey: back from Machine", program.Output);
        Assert.Contains("BackKey: back from History", program.Output);

        var result = program.Stop();
        Assert.Equal(0, result.ExitCode);
        Assert.DoesNotContain("[E]", result.Output);
    }
}
