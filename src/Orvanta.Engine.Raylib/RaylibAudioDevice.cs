/*
 * Loads a clip's samples into a Raylib sound the first time it is played, then starts every
 * playback as an alias of that sound, known to callers by a number. Advance has to be called
 * regularly: it restarts looped voices that have run out and stops the others. Stop, whether
 * called from outside, by Advance or by Dispose, is where a voice is forgotten and its alias
 * unloaded, while the loaded sounds stay until Dispose.
 */
using Raylib_cs;

namespace Orvanta.Engine.Raylib;

/// <summary>Plays clips through Raylib's audio device. <see cref="TryOpen"/> gives none when the
/// machine has no sound device, and the engine then keeps its silent stand-in.</summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private sealed class Voice
    {
        public Sound Sound;
        public bool Loop;
        public bool Paused;
    }

    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<int> _ended = new(4);
    /// <summary>
    /// Counts up from 1, so the number of a stopped voice is not handed to the next one and a late
    /// call with it finds nothing.
    /// </summary>
    private int _next = 1;

    private RaylibAudioDevice() { }

    public static RaylibAudioDevice? TryOpen()
    {
        Raylib_cs.Raylib.InitAudioDevice();
        if (Raylib_cs.Raylib.IsAudioDeviceReady())
            return new RaylibAudioDevice();
        return null;
    }

    public bool IsAudible => true;

    public int Play(AudioClip clip, bool loop, float volume)
    {
        // each voice gets its own alias so a clip can overlap itself
        var sound = Raylib_cs.Raylib.LoadSoundAlias(SoundFor(clip));
        Raylib_cs.Raylib.SetSoundVolume(sound, volume);
        Raylib_cs.Raylib.PlaySound(sound);
        var id = _next++;
        _voices[id] = new Voice { Sound = sound, Loop = loop };
        return id;
    }

    private Sound SoundFor(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var sound))
            return sound;
        // The samples are pinned only for the load, which copies them into Raylib's own buffer.
        fixed (float* samples = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.SampleFrames,
                SampleRate = (uint)clip.Frequency,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = samples,
            };
            sound = Raylib_cs.Raylib.LoadSoundFromWave(wave);
        }
        _sounds[clip] = sound;
        return sound;
    }

    public void Stop(int voice)
    {
        // Removing first makes a second Stop, or an unknown number, do nothing, so an alias is
        // unloaded once.
        if (!_voices.Remove(voice, out var v))
            return;
        Raylib_cs.Raylib.StopSound(v.Sound);
        Raylib_cs.Raylib.UnloadSoundAlias(v.Sound);
    }

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var v))
            Raylib_cs.Raylib.SetSoundVolume(v.Sound, volume);
    }

    public void SetPaused(int voice, bool paused)
    {
        if (!_voices.TryGetValue(voice, out var v) || v.Paused == paused)
            return;
        v.Paused = paused;
        if (paused)
            Raylib_cs.Raylib.PauseSound(v.Sound);
        else
            Raylib_cs.Raylib.ResumeSound(v.Sound);
    }

    /// <summary>
    /// Still true for a paused voice, and for one that has run out until the next Advance.
    /// </summary>
    public bool IsPlaying(int voice) => _voices.ContainsKey(voice);

    public void Advance(float seconds)
    {
        foreach (var (id, v) in _voices)
        {
            // Raylib reports a paused sound as not playing, so without the flag a pause would
            // restart or end the voice.
            if (v.Paused || Raylib_cs.Raylib.IsSoundPlaying(v.Sound))
                continue;
            if (v.Loop)
                Raylib_cs.Raylib.PlaySound(v.Sound);
            else
                _ended.Add(id);
        }
        foreach (var id in _ended)
            Stop(id);
        _ended.Clear();
    }

    public void Dispose()
    {
        // The keys are copied because Stop removes entries. Aliases go before the sounds whose
        // samples they share, and the device closes last.
        foreach (var id in _voices.Keys.ToArray())
            Stop(id);
        foreach (var s in _sounds.Values)
            Raylib_cs.Raylib.UnloadSound(s);
        _sounds.Clear();
        Raylib_cs.Raylib.CloseAudioDevice();
    }
}
