/*
 * Calls the sound manager from Lua, through the getter the scripts use, and checks the effect on
 * the host object's audio source, the scene and the preference store. The constructor writes two
 * short clips, points the static resource root at them and only then boots the host, so both tests
 * start with a running script environment. The second test also ties stopping the backsound to a
 * full Lua garbage collection.
 */
using Orvanta.Engine;
using Orvanta.Engine.Resources;
using Orvanta.Host.Core;
using Orvanta.Host.Services;

namespace Orvanta.Host.Tests.Services;

/// <summary>The sound manager as the scripts reach it: the registered one, through its getter.</summary>
public sealed class SoundScriptTests : HostFixture
{
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the root as it was before
    /// the test changed it.
    /// </summary>
    private readonly string m_previousRoot = BuiltinResources.Root;

    public SoundScriptTests()
    {
        var resources = Path.Combine(DataDir, "Resources");
        Directory.CreateDirectory(Path.Combine(resources, "audio"));
        File.WriteAllBytes(Path.Combine(resources, "audio", "bgm.wav"), SoundFixture.Wav(0.5f, 8000));
        File.WriteAllBytes(Path.Combine(resources, "audio", "click.wav"), SoundFixture.Wav(0.1f, 8000));
        BuiltinResources.Root = resources;
        HostObject.AddComponent<AudioSource>().PlayOnAwake = false;
        Boot();
    }

    public override void Dispose()
    {
        // The root is static and would otherwise go on pointing at this test's folder for whatever
        // test runs next.
        BuiltinResources.Root = m_previousRoot;
        base.Dispose();
    }

    [Fact]
    public void ScriptsPlayMusicAndEffectsAndSetTheSwitches()
    {
        var result = Lua.SafeStr("""
            local sound = Varnex.LuaHelper.GetSoundManager()
            sound:OpenBGM(false)
            sound:PlayBacksound("audio/bgm", true)
            local click = sound:LoadAudioClip("audio/click")
            sound:PlaySE(click, Vector3(1, 2, 3))
            sound:OpenSE(false)
            sound:Play(click, Vector3(0, 0, 0))
            return sound:CanPlayBGM(), sound:CanPlaySoundEffect(), click.Frequency
            """);

        // PlayBacksound ignores the music switch, so the source below plays although CanPlayBGM is
        // false. Lua integers arrive as long, hence 8000L.
        Assert.Equal([false, false, 8000L], result);
        var music = HostObject.GetComponent<AudioSource>()!;
        Assert.True(music.IsPlaying);
        Assert.Equal("bgm", music.Clip!.Name);
        // PlaySE ran before OpenSE(false) and Play after it, so only one temporary source exists.
        Assert.Single(Runner.World.Scene.Roots, r => r.Name == "One shot audio");
        Assert.Equal(2, Preferences.Store.GetInt(SoundManager.SEKey));
    }

    [Fact]
    public void StoppingTheBacksoundSweepsTheScriptsMemory()
    {
        // only an explicit full collection can run the finalizer while the collector is stopped
        Lua.SafeStr("""
            collectgarbage("stop")
            swept = false
            do local _ = setmetatable({}, { __gc = function() swept = true end }) end
            Varnex.LuaHelper.GetSoundManager():PlayBacksound("audio/bgm", true)
            """);
        // The table is already unreachable here, but its finalizer has not run because the
        // collector is stopped.
        Assert.Equal(false, Lua.SafeStr("return swept")[0]);

        // The path has no clip behind it; passing false is enough to clear the music and run the
        // collection.
        HostObject.GetComponent<SoundManager>()!.PlayBacksound("audio/other", false);

        Assert.Equal(true, Lua.SafeStr("collectgarbage('restart') return swept")[0]);
        Assert.Null(HostObject.GetComponent<AudioSource>()!.Clip);
    }
}
