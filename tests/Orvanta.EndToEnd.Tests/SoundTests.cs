namespace Orvanta.EndToEnd.Tests;

/// <summary>The real program heard: its audio device opens on a PulseAudio null sink of the
/// test's own and the sink's monitor is recorded while the lobby and the machine are played
/// with real clicks.</summary>
[Collection(DisplayCollection.Name)]
public sealed class SoundTests(XvfbDisplay display, PulseAudioServer pulse) : IClassFixture<PulseAudioServer>, IDisposable
{
    private const int Width = 1280, Height = 720;
    // the lobby music measures about 0.07 RMS; a null sink with nothing playing gives exact zeros
    private const double Heard = 0.02;
    private const float Silent = 0.002f;

    private readonly string _dir = Directory.CreateTempSubdirectory("orvanta-sound-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string DataDir => Path.Combine(_dir, "data");

    private RunningDesktop Start(SinkRecording sink) =>
        RunningDesktop.Start(display.Display, sink.Environment, "--size", $"{Width}x{Height}", "--frames", "6000", "--data-dir", DataDir);

    /// <summary>Clicks at canvas units from the window's left (x) and bottom (y up) until the
    /// program logs the text once more; a busy machine can let a click slip between frames.</summary>
    private void ClickUntil(RunningDesktop program, string window, float x, float yFromBottom, string logged)
    {
        var before = RunningDesktop.Count(program.Output, logged);
        var px = (int)(x * Height / 2160f);
        var py = Height - (int)(yFromBottom * Height / 2160f);
        for (var attempt = 0; attempt < 3; attempt++)
        {
            Xdotool.Run(display.Display, "mousemove", "--window", window, "--sync", px.ToString(), py.ToString());
            Xdotool.Run(display.Display, "click", "--window", window, "1");
            if (program.WaitFor(logged, TimeSpan.FromSeconds(4), before + 1))
                break;
        }
        Assert.True(RunningDesktop.Count(program.Output, logged) == before + 1, $"no '{logged}' after the click:\n{program.Output}");
        // the lobby's buttons take a click once half a second has passed since the last one
        Thread.Sleep(600);
    }

    // the switches in the lower corners of the 3840 x 2160 canvas, PLAY below the middle, SPIN in the machine's bottom bar
    private const float MusicX = 90 + 350, SoundX = 3840 - 90 - 350, SwitchY = 90 + 122;
    private const float PlayX = 1920, PlayY = 1080 - 420, VideoX = 1920 - 1000;
    private const float SpinX = 1920 + 930, SpinY = 230 - 40;

    [Fact]
    public void LobbyMusicIsHeardUntilTheMusicSwitchTurnsItOffAndStaysOffAfterARestart()
    {
        using var sink = new SinkRecording(pulse);
        using (var program = Start(sink))
        {
            Assert.True(program.WaitFor("LobbyPanel: signed in", TimeSpan.FromSeconds(60)), program.Output);
            Assert.DoesNotContain("No audio device", program.Output);
            var window = Xdotool.FindWindow(display.Display, "Orvanta");

            var music = sink.Record(() => { }, TimeSpan.FromSeconds(2));
            Assert.True(music.Rms > Heard, $"lobby music: {music}");

            ClickUntil(program, window, MusicX, SwitchY, "LobbyPanel: music off");
            var off = sink.Record(() => { }, TimeSpan.FromSeconds(1.5));
            Assert.True(off.Loudest < Silent, $"music switched off: {off}");

            var result = program.Stop();
            Assert.Equal(0, result.ExitCode);
        }

        using (var program = Start(sink))
        {
            Assert.True(program.WaitFor("LobbyPanel: signed in", TimeSpan.FromSeconds(60)), program.Output);
            Assert.Contains("LobbyPanel: open, music off", program.Output);
            var restarted = sink.Record(() => { }, TimeSpan.FromSeconds(1.5));
            Assert.True(restarted.Loudest < Silent, $"after the restart: {restarted}");
            Assert.Equal(0, program.Stop().ExitCode);
        }
    }

    [Fact]
    public void TheLobbyMusicPausesUnderAVideoAndGoesOnAfterIt()
    {
        using var sink = new SinkRecording(pulse);
        using var program = RunningDesktop.Start(display.Display, sink.Environment, "--size", $"{Width}x{Height}", "--frames", "6000",
            "--data-dir", DataDir, "--ad", "videoSeconds=6");
        Assert.True(program.WaitFor("LobbyPanel: signed in", TimeSpan.FromSeconds(60)), program.Output);
        Assert.True(program.WaitFor("AdsMgr: rewarded video ready", TimeSpan.FromSeconds(60)), program.Output);
        var window = Xdotool.FindWindow(display.Display, "Orvanta");
        Assert.True(sink.Record(() => { }, TimeSpan.FromSeconds(1)).Rms > Heard, "the lobby music before the video");

        ClickUntil(program, window, VideoX, PlayY, "AdsMgr: rewarded video playing");
        var under = sink.Record(() => { }, TimeSpan.FromSeconds(1.5));
        Assert.True(under.Loudest < Silent, $"under the video: {under}");

        Assert.True(program.WaitFor("AdsMgr: reward earned", TimeSpan.FromSeconds(20)), program.Output);
        Assert.True(CloseVideo(program, window), program.Output);
        var after = sink.Record(() => { }, TimeSpan.FromSeconds(1.5));
        Assert.True(after.Rms > Heard, $"after the video: {after}");
        Assert.Equal(0, program.Stop().ExitCode);
    }

    // the video's close button in the top right corner, once it has played
    private bool CloseVideo(RunningDesktop program, string window)
    {
        Xdotool.Run(display.Display, "mousemove", "--window", window, "--sync", (Width - (60 + 95) * Height / 2160).ToString(), ((40 + 95) * Height / 2160).ToString());
        Xdotool.Run(display.Display, "click", "--window", window, "1");
        return program.WaitFor("AdsMgr: rewarded video closed", TimeSpan.FromSeconds(5));
    }

    [Fact]
    public void ClicksAndSpinsPlayShortEffectsThatTheEffectsSwitchSilences()
    {
        using var sink = new SinkRecording(pulse);
        using var program = Start(sink);
        Assert.True(program.WaitFor("LobbyPanel: signed in", TimeSpan.FromSeconds(60)), program.Output);
        var window = Xdotool.FindWindow(display.Display, "Orvanta");
        Thread.Sleep(700);
        ClickUntil(program, window, MusicX, SwitchY, "LobbyPanel: music off");

        // the sound switch plays its click after switching: heard when it turns effects on only
        var turnedOff = sink.Record(() => ClickUntil(program, window, SoundX, SwitchY, "LobbyPanel: effects off"), TimeSpan.FromSeconds(0.5));
        Assert.True(turnedOff.Loudest < Silent, $"click with effects off: {turnedOff}");
        var turnedOn = sink.Record(() => ClickUntil(program, window, SoundX, SwitchY, "LobbyPanel: effects on"), TimeSpan.FromSeconds(0.5));
        Assert.True(turnedOn.Loudest > Heard, $"click with effects on: {turnedOn}");
        Assert.True(turnedOn.SecondsAbove(0.01f) < 0.5, $"a click is a short burst: {turnedOn}");

        ClickUntil(program, window, PlayX, PlayY, "MachinePanel: open");
        var spin = sink.Record(() => ClickUntil(program, window, SpinX, SpinY, "MachinePanel: spin, bet"), TimeSpan.FromSeconds(0.5));
        Assert.True(spin.Loudest > Heard, $"spin: {spin}");
        Assert.True(program.WaitFor("MachinePanel: settled", TimeSpan.FromSeconds(15)), program.Output);
        Assert.Equal(0, program.Stop().ExitCode);
    }

    /// <summary>The reels whir while they turn and each lands with a thunk far louder than the whir:
    /// five of them, one after another, left to right.</summary>
    [Fact]
    public void EachReelIsHeardLandingOverTheWhirOfTheSpin()
    {
        using var sink = new SinkRecording(pulse);
        using var program = Start(sink);
        Assert.True(program.WaitFor("LobbyPanel: signed in", TimeSpan.FromSeconds(60)), program.Output);
        var window = Xdotool.FindWindow(display.Display, "Orvanta");
        Thread.Sleep(700);
        ClickUntil(program, window, MusicX, SwitchY, "LobbyPanel: music off");
        ClickUntil(program, window, PlayX, PlayY, "MachinePanel: open");

        var px = (int)(SpinX * Height / 2160f);
        var py = Height - (int)(SpinY * Height / 2160f);
        Xdotool.Run(display.Display, "mousemove", "--window", window, "--sync", px.ToString(), py.ToString());
        Xdotool.Run(display.Display, "click", "--window", window, "1");
        Assert.True(program.WaitFor("MachinePanel: spin, bet", TimeSpan.FromSeconds(5)), program.Output);
        // from the spin until the last reel is at rest; the spin's own coin sound is over within
        // half a second, the first reel lands no sooner than a second after the spin
        var spin = sink.Record(() => Assert.True(program.WaitFor("MachinePanel: reel 5 at rest", TimeSpan.FromSeconds(15)), program.Output), TimeSpan.FromSeconds(0.1));
        Assert.True(program.WaitFor("MachinePanel: settled", TimeSpan.FromSeconds(15)), program.Output);

        var landing = spin.From(0.4);
        Assert.True(landing.SecondsAbove(0.01f) >= landing.Seconds * 0.8, $"the whir: {landing}");
        Assert.True(landing.Bursts(0.15f) >= 5, $"the landings: {landing}, {landing.Bursts(0.15f)} bursts");
        Assert.Equal(0, program.Stop().ExitCode);
    }

    [Fact]
    public void WithoutASoundServerTheProgramSaysSoOnceAndPlaysSilently()
    {
        var missing = new Dictionary<string, string> { ["PULSE_SERVER"] = "unix:" + Path.Combine(_dir, "no-such-socket") };
        using var program = RunningDesktop.Start(display.Display, missing, "--size", $"{Width}x{Height}", "--frames", "6000", "--data-dir", DataDir);
        Assert.True(program.WaitFor("LobbyPanel: signed in", TimeSpan.FromSeconds(60)), program.Output);
        var result = program.Stop();
        Assert.Equal(0, result.ExitCode);
        Assert.Equal(1, RunningDesktop.Count(result.Output, "No audio device: sound plays silently"));
        // the game goes on as with sound: the music source still plays its clip
        Assert.Contains("LobbyPanel: open, music playing bgm_lobby", result.Output);
        Assert.DoesNotContain("[E]", result.Output);
    }
}
