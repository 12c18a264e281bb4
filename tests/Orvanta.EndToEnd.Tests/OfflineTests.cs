using Orvanta.Server;

namespace Orvanta.EndToEnd.Tests;

/// <summary>The real program with its game server unreachable: the lobby says the game is offline
/// and keeps trying with growing waits, SPIN takes no bet, and once a server answers on that
/// address the machine shows its balance and spins.</summary>
[Collection(DisplayCollection.Name)]
public sealed class OfflineTests(XvfbDisplay display) : IDisposable
{
    private const int Width = 1280, Height = 720;
    private const float CanvasWidth = Width * 2160f / Height;
    private readonly string _dir = Directory.CreateTempSubdirectory("orvanta-offline-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private void Click(string window, float x, float y) => CanvasClick.FromTopLeft(display, window, Height, x, y);

    [Fact]
    public async Task AnUnreachableServerIsShownAsOfflineAndRetriedUntilItAnswers()
    {
        var port = LoopbackPort.Reserve();
        using var program = RunningDesktop.Start(display.Display, "--size", $"{Width}x{Height}", "--data-dir", Path.Combine(_dir, "device"),
            "--game-url", $"http://127.0.0.1:{port}");
        Assert.True(program.WaitFor("LobbyPanel: offline, trying again in 1 s", TimeSpan.FromSeconds(60)), program.Output);
        Assert.True(program.WaitFor("LobbyPanel: offline, trying again in 2 s", TimeSpan.FromSeconds(20)), program.Output);
        Assert.DoesNotContain("LobbyPanel: signed in", program.Output);
        var window = Xdotool.FindWindow(display.Display, "Orvanta");

        Click(window, CanvasWidth / 2, 1080 + 420); // PLAY
        Assert.True(program.WaitFor("MachinePanel: open, balance nil", TimeSpan.FromSeconds(20)), program.Output);
        Thread.Sleep(700);
        Click(window, CanvasWidth / 2 + 930, 2160 - 180); // SPIN
        Assert.True(program.WaitFor("MachinePanel: spin refused here, the game is offline", TimeSpan.FromSeconds(10)), program.Output);

        await using var server = await OrvantaServer.StartAsync(new ServerOptions
        {
            DataDirectory = Path.Combine(_dir, "server"),
            GameUrls = [$"http://127.0.0.1:{port}"],
            ConfigureLogging = _ => { },
        });
        // the waits so far were 1, 2 and 4 s: the next attempt comes within the next wait and its answer time
        Assert.True(program.WaitFor("MachinePanel: online, balance 10000", TimeSpan.FromSeconds(40)), program.Output);
        Assert.Contains("Network: signed in after", program.Output);
        Thread.Sleep(700);
        Click(window, CanvasWidth / 2 + 930, 2160 - 180);
        Assert.True(program.WaitFor("MachinePanel: settled", TimeSpan.FromSeconds(20)), program.Output);

        var result = program.Stop();
        Assert.Equal(0, result.ExitCode);
        Assert.DoesNotContain("[E]", result.Output);
    }
}
