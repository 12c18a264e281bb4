using Orvanta.Engine;

namespace Orvanta.EndToEnd.Tests;

/// <summary>The real program started fresh: its scripts open the lobby through the panel manager,
/// the lobby music plays on the host object's source, and the window shows the lobby's art.</summary>
[Collection(DisplayCollection.Name)]
public sealed class LobbyTests(XvfbDisplay display) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("orvanta-lobby-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void ScriptsOpenTheLobbyPanelWithItsMusicPlaying()
    {
        const int width = 1280, height = 720;
        var shot = Path.Combine(_dir, "lobby.png");
        var result = DesktopProcess.Run(display.Display, "--frames", "150", "--screenshot", shot, "--size", $"{width}x{height}",
            "--data-dir", Path.Combine(_dir, "data"));
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}:\n{result.Output}");
        Assert.True(result.Output.Contains("LobbyPanel: open, music playing bgm_lobby", StringComparison.Ordinal), result.Output);
        Assert.False(result.Output.Contains("[E]", StringComparison.Ordinal), result.Output);
        // the guest login against the embedded game server brings the player's balance
        Assert.True(result.Output.Contains("LobbyPanel: signed in, balance ", StringComparison.Ordinal), result.Output);

        var image = Texture2D.Decode(File.ReadAllBytes(shot), "shot")!;
        var scale = height / 2160f;
        // rows counted from the top of the window; the texture's rows run bottom-up
        Color32 At(float x, float unitsFromTop) => image.GetPixel32((int)x, height - 1 - (int)(unitsFromTop * scale));

        // the green PLAY button 420 units below the middle, the gold title banner below the top row
        var play = At(width / 2f - 300 * scale, 1080 + 420);
        Assert.True(play.G > 120 && play.G > play.R + 40 && play.G > play.B + 40, $"PLAY button {play}");
        var banner = At(width / 2f - 500 * scale, 380 + 60);
        Assert.True(banner.R > 200 && banner.G > 130 && banner.B < 140, $"title banner {banner}");
        // the blue MUSIC switch in the lower left corner
        var music = At((90 + 650) * scale, 2160 - 90 - 30);
        Assert.True(music.B > 150 && music.B > music.R + 60, $"music switch {music}");
    }
}
