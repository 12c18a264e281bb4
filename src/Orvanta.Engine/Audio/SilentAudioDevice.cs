/*
 * Simulates playback by counting down each voice's clip length. A voice counts as playing exactly
 * while it is in the dictionary: Play adds it, Stop or Advance removes it. Time moves only through
 * Advance.
 */
namespace Orvanta.Engine;

/// <summary>Plays nothing but keeps time: a voice counts as playing until its clip's length has
/// passed (forever when looping), so game logic behaves as with sound.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<int> _ended = new(4);
    /// <summary>
    /// Ids start at 1 because AudioSource uses 0 for no voice.
    /// </summary>
    private int _next = 1;

    private sealed class Voice
    {
        public float Remaining;
        public bool Loop;
        public bool Paused;
    }

    public bool IsAudible => false;

    public int Play(AudioClip clip, bool loop, float volume)
    {
        var id = _next++;
        _voices[id] = new Voice { Remaining = clip.Length, Loop = loop };
        return id;
    }

    public void Stop(int voice) => _voices.Remove(voice);

    public void SetVolume(int voice, float volume) { }

    /// <summary>
    /// A paused voice keeps its remaining time and still counts as playing.
    /// </summary>
    public void SetPaused(int voice, bool paused)
    {
        if (_voices.TryGetValue(voice, out var v))
            v.Paused = paused;
    }

    public bool IsPlaying(int voice) => _voices.ContainsKey(voice);

    public void Advance(float seconds)
    {
        foreach (var (id, v) in _voices)
        {
            if (v.Loop || v.Paused)
                continue;
            v.Remaining -= seconds;
            // A 0.5 s clip advanced twice by 0.3 reaches -0.1 and ends.
            if (v.Remaining <= 0)
                _ended.Add(id);
        }
        foreach (var id in _ended)
            _voices.Remove(id);
        _ended.Clear();
    }
}
