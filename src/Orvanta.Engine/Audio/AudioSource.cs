using System.Numerics;

namespace Orvanta.Engine;

/// <summary>Plays a clip on its object: once or looping, with a volume; also one-shot sounds
/// over what is playing, and throw-away sources at a position that remove themselves when done.</summary>
public sealed class AudioSource : Behaviour
{
    [NotCopied] private int _voice;
    [NotCopied] private readonly List<int> _oneShots = new(2);
    [NotCopied] private AudioSystem? _audio;
    [NotCopied] private bool _destroyWhenDone;
    private float _volume = 1f;
    private bool _mute;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; } = true;

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_voice != 0)
                Device.SetVolume(_voice, EffectiveVolume);
        }
    }

    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            if (_voice != 0)
                Device.SetVolume(_voice, EffectiveVolume);
        }
    }

    public float Pitch { get; set; } = 1f;

    private float EffectiveVolume => _mute ? 0f : _volume;

    private static readonly SilentAudioDevice s_nowhere = new();

    // a source made outside any world keeps its state on a silent device of its own
    private IAudioDevice Device => (_audio ??= World.For(GameObject)?.Audio)?.Device ?? s_nowhere;

    /// <summary>The main clip is playing (not counting one-shots).</summary>
    public bool IsPlaying => _voice != 0 && Device.IsPlaying(_voice);

    protected internal override void Awake()
        => _audio = World.For(GameObject)?.Audio;

    protected internal override void Start()
    {
        if (PlayOnAwake && Clip is not null && !IsPlaying)
            Play();
    }

    public void Play()
    {
        Stop();
        if (Clip is null)
            return;
        _voice = Device.Play(Clip, Loop, EffectiveVolume);
    }

    public void Stop()
    {
        if (_voice == 0)
            return;
        Device.Stop(_voice);
        _voice = 0;
    }

    public void Pause()
    {
        if (_voice != 0)
            Device.SetPaused(_voice, true);
    }

    public void UnPause()
    {
        if (_voice != 0)
            Device.SetPaused(_voice, false);
    }

    /// <summary>Plays a clip once over whatever this source plays, at a share of its volume.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        for (var i = _oneShots.Count - 1; i >= 0; i--)
        {
            if (!Device.IsPlaying(_oneShots[i]))
                _oneShots.RemoveAt(i);
        }
        _oneShots.Add(Device.Play(clip, false, EffectiveVolume * volumeScale));
    }

    /// <summary>A temporary object at a position playing the clip once; it is destroyed once the clip ends.</summary>
    public static AudioSource PlayClipAtPoint(AudioClip clip, Vector3 position, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var go = new GameObject("One shot audio");
        go.Transform.Position = position;
        var source = go.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Clip = clip;
        source.Volume = volume;
        source.Play();
        source._destroyWhenDone = true;
        return source;
    }

    protected internal override void Update()
    {
        if (_destroyWhenDone && !IsPlaying)
        {
            _destroyWhenDone = false;
            EngineObject.Destroy(GameObject);
        }
    }

    protected internal override void OnDisable()
    {
        Stop();
        foreach (var v in _oneShots)
            Device.Stop(v);
        _oneShots.Clear();
    }
}
