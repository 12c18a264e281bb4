using Orvanta.Engine.UI;

namespace Orvanta.Engine;

/// <summary>Plays named clips on its object: one at a time, from the start, at a speed, as the
/// clip's wrap mode says. With <see cref="PlayAutomatically"/> the default clip starts with the
/// component's first frame and again when it is enabled while nothing plays.</summary>
public sealed class Animation : Behaviour, IAnimated
{
    private readonly List<string> _names = [];
    private readonly List<AnimationClip> _clips = [];

    [NotCopied] private AnimationClip? _playing;
    [NotCopied] private float _time;
    [NotCopied] private Graphic? _graphic;
    [NotCopied] private AnimationSystem? _system;

    /// <summary>The clip <see cref="Play()"/> plays.</summary>
    public AnimationClip? Clip { get; set; }

    public bool PlayAutomatically { get; set; } = true;
    public float Speed { get; set; } = 1f;

    public bool IsPlaying => _playing is not null;

    /// <summary>The name the playing clip was added under, or null.</summary>
    public string? CurrentClip => _playing is null ? null : NameOf(_playing);

    /// <summary>Seconds into the playing clip.</summary>
    public float Time => _time;

    /// <summary>Adds (or replaces) the clip under <paramref name="name"/>; the first added becomes the default.</summary>
    public void AddClip(AnimationClip clip, string name)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var i = _names.IndexOf(name);
        if (i >= 0)
            _clips[i] = clip;
        else
        {
            _names.Add(name);
            _clips.Add(clip);
        }
        Clip ??= clip;
    }

    public AnimationClip? GetClip(string name)
    {
        var i = _names.IndexOf(name);
        return i >= 0 ? _clips[i] : null;
    }

    public int ClipCount => _clips.Count;

    /// <summary>Plays the default clip from its start; false when there is none.</summary>
    public bool Play() => Begin(Clip);

    /// <summary>Plays the clip added under <paramref name="name"/> from its start; false (and a
    /// warning) when there is no such clip.</summary>
    public bool Play(string name)
    {
        var clip = GetClip(name);
        if (clip is null)
            Log.Warning($"animation on '{GameObjectOrNull?.Name}' has no clip '{name}'");
        return Begin(clip);
    }

    public bool IsPlayingClip(string name) => _playing is not null && NameOf(_playing) == name;

    /// <summary>Stops where it is; the properties keep their current values.</summary>
    public void Stop()
    {
        _playing = null;
        _time = 0f;
    }

    // the clips are added after the component, so the default one starts with the first frame
    protected internal override void Start()
    {
        if (PlayAutomatically && _playing is null)
            Play();
    }

    protected internal override void OnEnable()
    {
        _system = World.For(GameObject)?.Animations;
        _system?.Add(this);
        if (Started && PlayAutomatically && _playing is null)
            Play();
    }

    protected internal override void OnDisable()
    {
        _system?.Remove(this);
        _system = null;
    }

    void IAnimated.Animate(float deltaTime)
    {
        var clip = _playing;
        if (clip is null || !IsAlive)
            return;
        _time += deltaTime * Speed;
        clip.Apply(Transform, _graphic, clip.WrapTime(_time));
        if (clip.IsFinished(_time))
            _playing = null;
    }

    private bool Begin(AnimationClip? clip)
    {
        if (clip is null)
            return false;
        _playing = clip;
        _time = 0f;
        _graphic = GetComponent<Graphic>();
        clip.Apply(Transform, _graphic, 0f);
        return true;
    }

    private string? NameOf(AnimationClip clip)
    {
        var i = _clips.IndexOf(clip);
        return i >= 0 ? _names[i] : clip.Name;
    }
}
