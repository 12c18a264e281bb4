using Orvanta.Engine;
using Orvanta.Server;
using Orvanta.TestSupport;

namespace Orvanta.EndToEnd.Tests;

/// <summary>The machine played the same way twice, with the kept layer and with every call drawn
/// each frame (--redraw-all): the test's game server deals both the same winning spin, and the
/// window after the reels settled and the win counted up into the balance (a label changing
/// alone) looks the same, within one level per channel.</summary>
[Collection(DisplayCollection.Name)]
public sealed class KeptLayerTests(XvfbDisplay display) : IDisposable
{
    private const int Width = 1280, Height = 720;
    private readonly string _dir = Directory.CreateTempSubdirectory("orvanta-layer-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private (Texture2D Shot, string Output) Play(RunningServer server, string name, params string[] extra)
    {
        var shot = Path.Combine(_dir, name + ".png");
        using var program = RunningDesktop.Start(display.Display, ["--size", $"{Width}x{Height}", "--data-dir", Path.Combine(_dir, name),
            "--game-url", server.GameUrl.GetLeftPart(UriPartial.Authority), "--screenshot", shot, .. extra]);
        Assert.True(program.WaitFor("LobbyPanel: signed in", TimeSpan.FromSeconds(60)), program.Output);
        var window = Xdotool.FindWindow(display.Display, "Orvanta");
        Thread.Sleep(700); // the click gate opens half a second after the last click
        CanvasClick.At(display, window, Width, Height, 0, 1080 - 420); // PLAY
        Assert.True(program.WaitFor("MachinePanel: open", TimeSpan.FromSeconds(20)), program.Output);
        Thread.Sleep(700);
        CanvasClick.At(display, window, Width, Height, 930, 230 - 40); // SPIN
        Assert.True(program.WaitFor("MachinePanel: settled, payline bell bell bell cherry lemon", TimeSpan.FromSeconds(20)), program.Output);
        Thread.Sleep(500);
        var result = program.Stop();
        Assert.Equal(0, result.ExitCode);
        Assert.DoesNotContain("[E]", result.Output);
        return (Texture2D.Decode(File.ReadAllBytes(shot), name)!, result.Output);
    }

    [Fact]
    public async Task TheMachineAfterAWinLooksTheSameMendedAsDrawnWhole()
    {
        await using var server = await OrvantaServer.StartAsync(new ServerOptions
        {
            StandIns = true,
            DataDirectory = Path.Combine(_dir, "server"),
            Random = new DealtRandomSource([.. DealtRandomSource.ThreeBellsCherryLemon, .. DealtRandomSource.ThreeBellsCherryLemon]),
            ConfigureLogging = _ => { },
        });
        var (kept, keptLog) = Play(server, "kept");
        var (whole, _) = Play(server, "whole", "--redraw-all");

        // the spin and the count-up were mended, not drawn whole
        Assert.Matches(@"drawn whole \d+ times and mended in [1-9]\d* rectangles", keptLog);
        int worst = 0, differ = 0;
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var (a, b) = (kept.GetPixel32(x, y), whole.GetPixel32(x, y));
                var d = Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
                worst = Math.Max(worst, d);
                differ += d > 0 ? 1 : 0;
            }
        }
        Assert.True(worst <= 1, $"{differ} pixels differ, by up to {worst}: {_dir}");
    }
}
