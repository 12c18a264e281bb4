namespace Orvanta.EndToEnd.Tests;

/// <summary>The real program at the window shapes players use (4:3, 16:9, 16:10, 21:9): the lobby,
/// the machine, the scratch card and the history reached by real clicks at where each shape's
/// layout puts their buttons, and a picture of each taken from the window. The pictures are kept
/// in ORVANTA_SCREENSHOTS when it names a folder. That no two controls of a screen overlap or
/// leave the window at these shapes is held by the panel layout test on the same templates.</summary>
[Collection(DisplayCollection.Name)]
public sealed class ScreenShapeTests(XvfbDisplay display) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("orvanta-shapes-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(960, 720)]
    [InlineData(1280, 720)]
    [InlineData(1440, 900)]
    [InlineData(2560, 1080)]
    public void EveryScreenIsReachedByItsButtonsAtEveryWindowShape(int width, int height)
    {
        var keep = Environment.GetEnvironmentVariable("ORVANTA_SCREENSHOTS") is { Length: > 0 } folder ? folder : _dir;
        Directory.CreateDirectory(keep);
        var x = new XTools(display.Display);
        var canvas = 2160f * width / height;
        using var program = RunningDesktop.Start(display.Display, "--size", $"{width}x{height}", "--data-dir", Path.Combine(_dir, $"data-{width}"));
        Assert.True(program.WaitFor("LobbyPanel: signed in", TimeSpan.FromSeconds(60)), program.Output);
        var window = Xdotool.FindWindow(display.Display, "Orvanta");

        void Shot(string screen)
        {
            Thread.Sleep(900);
            var image = x.Capture(window);
            Assert.Equal((width, height), (image.Width, image.Height));
            image.SavePng(Path.Combine(keep, $"{screen}-{width}x{height}.png"));
        }

        // a click at canvas units from the top left, given again should a busy machine let it slip
        void Click(float cx, float cy, string answer)
        {
            var before = RunningDesktop.Count(program.Output, answer);
            for (var attempt = 0; attempt < 3 && RunningDesktop.Count(program.Output, answer) == before; attempt++)
            {
                Thread.Sleep(700);
                CanvasClick.FromTopLeft(display, window, height, cx, cy);
                program.WaitFor(answer, TimeSpan.FromSeconds(8), before + 1);
            }
            Assert.True(RunningDesktop.Count(program.Output, answer) > before, $"no \"{answer}\" at {width}x{height}:\n{program.Output}");
        }

        Shot("lobby");
        Click(canvas / 2, 1080 + 420, "MachinePanel: open");
        Shot("machine");
        Click(80 + 210, 55 + 85, "MachinePanel: back to the lobby");
        Click(canvas / 2 + 1000, 1080 + 420, "ScratchPanel: open");
        Shot("scratch");
        Click(90 + 280, 2160 - 90 - 100, "ScratchPanel: closed");
        Click(canvas / 2, 2160 - 180 - 122, "HistoryPanel: open");
        Shot("history");

        var result = program.Stop();
        Assert.Equal(0, result.ExitCode);
        Assert.DoesNotContain("[E]", result.Output, StringComparison.Ordinal);
        Assert.All(new[] { "lobby", "machine", "scratch", "history" },
            s => Assert.True(new FileInfo(Path.Combine(keep, $"{s}-{width}x{height}.png")).Length > 1000, s));
    }
}
