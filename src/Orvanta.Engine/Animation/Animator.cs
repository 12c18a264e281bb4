using Orvanta.Engine.UI;

namespace Orvanta.Engine;

/// <summary>A small state machine of clips: named states, each playing a clip, and transitions
/// between them taken when a trigger is set, a flag is true, or (without a condition) when the
/// state's clip has played to its end. Parameters are floats, integers, flags and triggers by
/// name; a trigger is used up by the transition it fires. "*" as the source state means any state.</summary>
public sealed class Animator : Behaviour, IAnimated
{
    public const string AnyState = "*";

    private struct Transition
    {
        public string From;
        public string To;
        public string? Condition;
    }

    private readonly List<string> _stateNames = [];
    private readonly List<AnimationClip> _stateClips = [];
    private readonly List<Transition> _transitions = [];

    [NotCopied] private Dictionary<string, float>? _values;
    [NotCopied] private HashSet<string>? _triggers;
    [NotCopied] private int _state = -1;
    [NotCopied] private float _time;
    [NotCopied] private Graphic? _graphic;
    [NotCopied] private AnimationSystem? _system;

    public float Speed { get; set; } = 1f;

    /// <summary>The state the animator enters when enabled; the first state added unless set.</summary>
    public string? DefaultState { get; set; }

    public string? CurrentState => _state >= 0 ? _stateNames[_state] : null;

    /// <summary>Seconds in the current state.</summary>
    public float StateTime => _time;

    /// <summary>How far the current state's clip has played: 1 is its length once.</summary>
    public float NormalizedTime => _state < 0 || _stateClips[_state].Length <= 0f ? 0f : _time / _stateClips[_state].Length;

    public void AddState(string name, AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(clip);
        if (name == AnyState)
            throw new ArgumentException("\"*\" stands for any state", nameof(name));
        var i = _stateNames.IndexOf(name);
        if (i >= 0)
            _stateClips[i] = clip;
        else
        {
            _stateNames.Add(name);
            _stateClips.Add(clip);
        }
        DefaultState ??= name;
    }

    /// <summary>From <paramref name="from"/> (or "*") to <paramref name="to"/> when the trigger or
    /// flag <paramref name="condition"/> is set; with no condition, when the clip ends.</summary>
    public void AddTransition(string from, string to, string? condition = null)
    {
        if (from != AnyState && !_stateNames.Contains(from))
            throw new ArgumentException($"no state '{from}'", nameof(from));
        if (!_stateNames.Contains(to))
            throw new ArgumentException($"no state '{to}'", nameof(to));
        _transitions.Add(new Transition { From = from, To = to, Condition = condition });
    }

    /// <summary>Enters the state at once, from its start; false (and a warning) when there is none.</summary>
    public bool Play(string state)
    {
        var i = _stateNames.IndexOf(state);
        if (i < 0)
        {
            Log.Warning($"animator on '{GameObjectOrNull?.Name}' has no state '{state}'");
            return false;
        }
        Enter(i);
        return true;
    }

    public bool IsInState(string state) => CurrentState == state;

    public void SetTrigger(string name) => (_triggers ??= []).Add(name);
    public void ResetTrigger(string name) => _triggers?.Remove(name);
    public void SetBool(string name, bool value) => Values[name] = value ? 1f : 0f;
    public bool GetBool(string name) => Get(name) != 0f;
    public void SetFloat(string name, float value) => Values[name] = value;
    public float GetFloat(string name) => Get(name);
    public void SetInteger(string name, int value) => Values[name] = value;
    public int GetInteger(string name) => (int)Get(name);

    private Dictionary<string, float> Values => _values ??= [];

    private float Get(string name) => _values is not null && _values.TryGetValue(name, out var v) ? v : 0f;

    // states are added after the component, so the default one is entered with the first frame
    protected internal override void Start()
    {
        if (_state < 0 && DefaultState is { } start)
            Play(start);
    }

    protected internal override void OnEnable()
    {
        _system = World.For(GameObject)?.Animations;
        _system?.Add(this);
    }

    protected internal override void OnDisable()
    {
        _system?.Remove(this);
        _system = null;
    }

    void IAnimated.Animate(float deltaTime)
    {
        if (_state < 0 || !IsAlive)
            return;
        if (TakeTransition(clipEnded: false))
            return;
        _time += deltaTime * Speed;
        var clip = _stateClips[_state];
        clip.Apply(Transform, _graphic, clip.WrapTime(_time));
        if (clip.WrapMode is WrapMode.Once or WrapMode.ClampForever && _time >= clip.Length)
            TakeTransition(clipEnded: true);
    }

    private bool TakeTransition(bool clipEnded)
    {
        var current = _stateNames[_state];
        foreach (var t in _transitions)
        {
            if (t.From != current && t.From != AnyState)
                continue;
            if (t.To == current && t.From == AnyState)
                continue;
            bool fire;
            if (t.Condition is null)
                fire = clipEnded;
            else if (_triggers?.Remove(t.Condition) == true)
                fire = true;
            else
                fire = Get(t.Condition) != 0f;
            if (!fire)
                continue;
            Enter(_stateNames.IndexOf(t.To));
            return true;
        }
        return false;
    }

    private void Enter(int state)
    {
        _state = state;
        _time = 0f;
        _graphic = GetComponent<Graphic>();
        _stateClips[state].Apply(Transform, _graphic, 0f);
    }
}
