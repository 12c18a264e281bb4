namespace Orvanta.EndToEnd.Tests;

/// <summary>The real program ended the ways a desktop ends a game: its window closed as a window
/// manager closes it, or a stop signal. Each ends the game cleanly: the scripts are unloaded,
/// the embedded server stops, and a switch flipped just before is there at the next start.</summary>
[Collection(DisplayCollection.Name)]
public sealed class StopTests(XvfbDisplay display) : IDisposable
{
    private const int Width = 1024, Height = 576;
    private const float MusicX = 90 + 350, SwitchY = 90 + 122;

    private readonly string _dir = Directory.CreateTempSubdirectory("orvanta-stop-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private RunningDesktop Start(string data) =>
        RunningDesktop.Start(display.Display, "--size", $"{Width}x{Height}", "--data-dir", data);

    /// <summary>The lines of a clean end, in the order they must come.</summary>
    private static readonly string[] CleanEnd =
    [
        "Orvanta desktop stopped after",
        "Network: unloaded",
        "~GameManager was destroyed",
        "preferences closed",
        "embedded server stopped",
    ];

    [Theory]
    [InlineData("window", "stopping: the window was closed")]
    [InlineData("SIGTERM", "stopping: SIGTERM")]
    [InlineData("SIGINT", "stopping: SIGINT")]
    public void TheGameEndsCleanlyAndKeepsASwitchFlippedJustBefore(string how, string why)
    {
        var data = Path.Combine(_dir, "data");
        using (var program = Start(data))
        {
            Assert.True(program.WaitFor("LobbyPanel: signed in", TimeSpan.FromSeconds(60)), program.Output);
            var window = Xdotool.FindWindow(display.Display, "Orvanta");
            Thread.Sleep(700);
            var px = (int)(MusicX * Height / 2160f);
            var py = Height - (int)(SwitchY * Height / 2160f);
            for (var attempt = 0; attempt < 3 && !program.Output.Contains("LobbyPanel: music off", StringComparison.Ordinal); attempt++)
            {
                Xdotool.Run(display.Display, "mousemove", "--window", window, "--sync", px.ToString(), py.ToString());
                Xdotool.Run(display.Display, "click", "--window", window, "1");
                program.WaitFor("LobbyPanel: music off", TimeSpan.FromSeconds(4));
            }
            Assert.Contains("LobbyPanel: music off", program.Output);

            // at once after the switch, as a player who turns the music off and leaves
            if (how == "window")
                WindowManagerClose.Send(display.Display, window);
            var result = program.Stop(how switch { "SIGTERM" => 15, "SIGINT" => 2, _ => null });

            Assert.Equal(0, result.ExitCode);
            Assert.DoesNotContain("[E]", result.Output);
            var at = result.Output.IndexOf(why, StringComparison.Ordinal);
            Assert.True(at >= 0, $"no '{why}':\n{result.Output}");
            foreach (var line in CleanEnd)
            {
                var next = result.Output.IndexOf(line, at, StringComparison.Ordinal);
                Assert.True(next > at, $"no '{line}' after '{result.Output[at..Math.Min(result.Output.Length, at + 40)]}':\n{result.Output}");
                at = next;
            }
        }

        using (var program = Start(data))
        {
            Assert.True(program.WaitFor("LobbyPanel: open", TimeSpan.FromSeconds(60)), program.Output);
            Assert.Contains("LobbyPanel: open, music off", program.Output);
            Assert.Equal(0, program.Stop().ExitCode);
        }
    }
}
