/*
 * Exercises the sound manager on a game object whose clips are written to a resource folder by
 * each test. The fixture supplies the manager as Sound, its music source as Music, and a Device
 * whose Plays list records what was started, so a test can tell a clip that went on from one that
 * was started again. The two switches live in the preference store: 1 is written for on and 2 for
 * off. Music runs through the one source, while effects get temporary objects of their own.
 */
using Orvanta.Engine;
using Orvanta.Host.Services;

namespace Orvanta.Host.Tests.Services;

public sealed class SoundManagerTests : SoundFixture
{
    /// <summary>
    /// A new manager has not read the switches yet, so its answers come from the store, as they
    /// would at the next start. PlayOnAwake is off so that the source makes no play of its own.
    /// </summary>
    private SoundManager Fresh()
    {
        var other = new GameObject("other");
        other.AddComponent<AudioSource>().PlayOnAwake = false;
        return other.AddComponent<SoundManager>();
    }

    /// <summary>
    /// Only a stored 1 reads as on and a missing key counts as on; 2, 3 and 7 all read as off.
    /// </summary>
    [Theory]
    [InlineData(null, null, true, true)]
    [InlineData(1, 2, true, false)]
    [InlineData(2, 1, false, true)]
    [InlineData(7, 3, false, false)]
    public void SwitchesAreReadOnceFromTheStoreWithOnAsDefault(int? storedBgm, int? storedSe, bool bgm, bool se)
    {
        var store = Preferences.Store;
        if (storedBgm is { } b)
            store.SetInt("Orvanta_BGM", b);
        if (storedSe is { } s)
            store.SetInt("Orvanta_SE", s);

        Assert.Equal(bgm, Sound.CanPlayBGM());
        Assert.Equal(se, Sound.CanPlaySoundEffect());

        // the store is not read again: the first answer holds until OpenBGM/OpenSE
        store.SetInt("Orvanta_BGM", bgm ? 2 : 1);
        // Both keys now hold the opposite of the first answer, so a second read of the store would
        // turn both asserts below around.
        store.SetInt("Orvanta_SE", se ? 2 : 1);
        Assert.Equal(bgm, Sound.CanPlayBGM());
        Assert.Equal(se, Sound.CanPlaySoundEffect());
    }

    [Fact]
    public void SwitchesAreWrittenThroughForTheNextStart()
    {
        Sound.OpenBGM(false);
        Sound.OpenSE(false);
        Assert.Equal(2, Preferences.Store.GetInt("Orvanta_BGM"));
        Assert.Equal(2, Preferences.Store.GetInt("Orvanta_SE"));
        // Asking Sound itself would prove nothing about the store, since it keeps its answers in
        // memory.
        var next = Fresh();
        Assert.False(next.CanPlayBGM());
        Assert.False(next.CanPlaySoundEffect());

        Sound.OpenBGM(true);
        Assert.Equal(1, Preferences.Store.GetInt("Orvanta_BGM"));
        Assert.True(Fresh().CanPlayBGM());
    }

    [Fact]
    public void MusicSwitchedOffPlaysNothingAndSwitchedOnWaitsForTheNextPlay()
    {
        WriteClip("audio/bgm", 1f);
        var bgm = Sound.LoadAudioClip("audio/bgm")!;
        Sound.PlayBGM(bgm);
        Assert.True(Music.IsPlaying);
        Assert.True(Music.Loop);

        Sound.OpenBGM(false);
        Assert.False(Music.IsPlaying);
        Assert.Null(Music.Clip);
        // A play refused while the switch is off is not remembered either: the clip stays null, so
        // there is nothing to resume later.
        Sound.PlayBGM(bgm);
        Assert.False(Music.IsPlaying);
        Assert.Null(Music.Clip);

        Sound.OpenBGM(true);
        Assert.False(Music.IsPlaying);
        Sound.PlayBGM(bgm);
        Assert.True(Music.IsPlaying);
        Assert.Same(bgm, Music.Clip);
        // The first and the last PlayBGM reached the device; the one made while switched off did
        // not.
        Assert.Equal(2, Device.Plays.Count);
    }

    [Theory]
    [InlineData("audio/lobby", true)] // the same path
    [InlineData("music/lobby", true)] // another path with the clip's name in it
    [InlineData("audio/lobby_night", true)] // merely containing the name is enough
    [InlineData("audio/machine", false)]
    public void BacksoundGoesOnForTheSameClipAndSwitchesForAnother(string next, bool same)
    {
        WriteClip("audio/lobby", 1f);
        WriteClip("audio/machine", 0.5f);
        Sound.OpenBGM(false); // the music switch is not consulted
        Sound.PlayBacksound("audio/lobby", true);
        Assert.True(Music.IsPlaying);
        Assert.Equal("lobby", Music.Clip!.Name);

        // No file exists for music/lobby or audio/lobby_night, and a missing path would clear the
        // clip. That lobby plays on shows that the name is compared with the path before anything
        // new takes its place.
        Sound.PlayBacksound(next, true);

        Assert.True(Music.IsPlaying);
        Assert.True(Music.Loop);
        Assert.Equal(same ? 1 : 2, Device.Plays.Count);
        Assert.Equal(same ? "lobby" : "machine", Music.Clip!.Name);
    }

    [Theory]
    [InlineData("audio/lobby")]
    [InlineData("audio/other")]
    public void BacksoundFalseStopsAndClearsWhateverTheName(string name)
    {
        WriteClip("audio/lobby", 1f);
        Sound.PlayBacksound("audio/lobby", true);
        // audio/other has no file and does not match the playing clip, yet false stops the music
        // all the same.
        Sound.PlayBacksound(name, false);
        Assert.False(Music.IsPlaying);
        Assert.Null(Music.Clip);
    }

    [Fact]
    public void BacksoundOfAMissingPathStartsTheSourceWithNoClip()
    {
        WriteClip("audio/lobby", 1f);
        Sound.PlayBacksound("audio/lobby", true);
        // The path does not contain "lobby", so the running clip is replaced by the null that the
        // load gave; the old music does not go on.
        Sound.PlayBacksound("audio/nowhere", true);
        Assert.Null(Music.Clip);
        Assert.False(Music.IsPlaying);
    }

    [Fact]
    public void ClipCacheServesTheFirstLoadEvenAfterTheResourceChanged()
    {
        Assert.Null(Sound.LoadAudioClip("audio/coin")); // nothing there: nothing cached
        WriteClip("audio/coin", 0.25f);
        var first = Sound.LoadAudioClip("audio/coin")!;
        // 0.25 s at 8000 samples a second gives 2000 frames; the longer clip written next would
        // have 8000.
        Assert.Equal(2000, first.SampleFrames);

        WriteClip("audio/coin", 1f);
        var again = Sound.LoadAudioClip("audio/coin");
        Assert.Same(first, again);
        Assert.Same(first, Sound.Get("audio/coin"));

        // an existing entry is never replaced
        Sound.Add("audio/coin", new AudioClip("other", new float[8], 1, 8000));
        Assert.Same(first, Sound.Get("audio/coin"));
    }

    [Fact]
    public void ResourceThatIsNotAClipIsAnErrorToTheCaller()
    {
        File.WriteAllText(Path.Combine(ResourcesDir, "audio", "notes.txt"), "not a sound");
        // The path carries no extension, so the text file is found under it, and the failed cast
        // reaches the caller instead of turning into null.
        Assert.Throws<InvalidCastException>(() => Sound.LoadAudioClip("audio/notes"));
        // Add takes an asset of another type without complaint; Get then answers null where
        // LoadAudioClip throws.
        Sound.Add("audio/text", new TextAsset("text", "x"u8.ToArray()));
        Assert.Null(Sound.Get("audio/text"));
    }

    [Fact]
    public void EffectsPlayOnceAtTheirPositionOnlyWhileSwitchedOn()
    {
        WriteClip("audio/click", 0.1f);
        var click = Sound.LoadAudioClip("audio/click")!;

        Sound.PlaySE(click, Positions.Reel);
        var shot = GameObject.Find("One shot audio");
        Assert.NotNull(shot);
        Assert.Equal(Positions.Reel, shot.Transform.Position);
        Assert.Equal((click, false), Device.Plays[^1]);

        Sound.OpenSE(false);
        Assert.True(shot.GetComponent<AudioSource>()!.IsPlaying); // playing effects are not stopped
        Sound.Play(click, Positions.Reel);
        Sound.PlaySE(click, Positions.Reel);
        // Play and PlaySE both obey the switch, so the only play is the one made before it was
        // turned off.
        Assert.Single(Device.Plays);

        // Three frames of 0.1 s outlast the 0.1 s clip, which leaves the engine time to remove the
        // object.
        Runner.Frames(3, 0.1f);
        Assert.False(shot.IsAlive); // the engine disposes of the temporary source when the clip ends
    }

    [Fact]
    public void WithoutAMusicSourceTheManagerSaysSoOnceAndGoesOn()
    {
        // This object gets no AudioSource. Loading a clip still works without one; the two play
        // calls share a single error entry.
        var bare = new GameObject("bare").AddComponent<SoundManager>();
        WriteClip("audio/bgm", 0.5f);
        bare.PlayBGM(bare.LoadAudioClip("audio/bgm"));
        bare.PlayBacksound("audio/bgm", true);
        Assert.Single(Log.Messages(LogLevel.Error), m => m.Contains("no AudioSource", StringComparison.Ordinal));
        Assert.Empty(Device.Plays);
    }
}
