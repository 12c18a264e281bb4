namespace Orvanta.Engine;

/// <summary>Tweens and callbacks on one timeline: appended one after another, joined to run
/// beside the last appended, inserted at a time, with intervals between them. A sequence starts
/// with its world's next tween step, may wait first and loop, and ends with its completion
/// callback. It is built before it starts; the tweens it holds are driven by it alone.</summary>
public sealed class Sequence
{
    private struct Entry
    {
        public float Start;
        public Tween? Tween;
        public Action? Callback;
        public bool Fired;
    }

    private readonly List<Entry> _entries = [];
    private Action? _onComplete;
    private float _lastStart;
    private float _delayLeft;
    private float _passTime;
    private bool _started;
    private bool _backwards;

    internal Sequence()
    {
    }

    /// <summary>The length of one pass, in seconds.</summary>
    public float Duration { get; private set; }

    public float Delay { get; private set; }

    /// <summary>Passes to play; -1 plays until killed.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; }
    public int CompletedLoops { get; private set; }

    /// <summary>Seconds into the current pass.</summary>
    public float Elapsed => _passTime;

    public bool IsActive { get; private set; } = true;
    public bool IsComplete { get; private set; }

    /// <summary>Adds the tween at the end of the timeline.</summary>
    public Sequence Append(Tween tween)
    {
        Adopt(tween);
        return Place(Duration, tween);
    }

    /// <summary>Runs the tween beside the one appended or inserted last, from the same time.</summary>
    public Sequence Join(Tween tween)
    {
        Adopt(tween);
        return Place(_lastStart, tween);
    }

    /// <summary>Runs the tween from <paramref name="time"/> seconds into the pass.</summary>
    public Sequence Insert(float time, Tween tween)
    {
        Adopt(tween);
        return Place(MathF.Max(0f, time), tween);
    }

    public Sequence AppendInterval(float seconds)
    {
        Editable();
        Duration += MathF.Max(0f, seconds);
        return this;
    }

    /// <summary>Moves everything already on the timeline later by <paramref name="seconds"/>.</summary>
    public Sequence PrependInterval(float seconds)
    {
        Editable();
        seconds = MathF.Max(0f, seconds);
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            e.Start += seconds;
            _entries[i] = e;
        }
        _lastStart += seconds;
        Duration += seconds;
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when the pass reaches the current end.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    public Sequence InsertCallback(float time, Action callback)
    {
        Editable();
        ArgumentNullException.ThrowIfNull(callback);
        time = MathF.Max(0f, time);
        Add(new Entry { Start = time, Callback = callback });
        Duration = MathF.Max(Duration, time);
        return this;
    }

    /// <summary>Plays <paramref name="loops"/> passes (-1: until killed).</summary>
    public Sequence SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Editable();
        if (loops == 0 || loops < -1)
            throw new ArgumentOutOfRangeException(nameof(loops), loops, "loops is a positive count or -1");
        Loops = loops;
        LoopType = type;
        return this;
    }

    public Sequence SetDelay(float seconds)
    {
        Editable();
        Delay = _delayLeft = MathF.Max(0f, seconds);
        return this;
    }

    /// <summary>Called once, when the last pass ends (and when killed with completion).</summary>
    public Sequence OnComplete(Action callback)
    {
        _onComplete = callback;
        return this;
    }

    /// <summary>Stops the sequence where it is; with <paramref name="complete"/> its tweens jump to
    /// their ends and the completion is called.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
            return;
        if (complete)
        {
            _backwards = false;
            Evaluate(_passTime, Duration);
            _passTime = Duration;
            Complete();
            return;
        }
        IsActive = false;
        FinishTweens();
    }

    /// <summary>Advances the sequence; false once it no longer runs.</summary>
    internal bool Advance(float dt)
    {
        if (!IsActive)
            return false;
        if (_delayLeft > 0f)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0f)
                return true;
            dt = -_delayLeft;
            _delayLeft = 0f;
        }
        if (!_started)
        {
            _started = true;
            // callbacks and tweens at time 0 run on the first step
            Evaluate(-1f, 0f);
        }
        var remaining = dt;
        while (IsActive)
        {
            var previous = _passTime;
            _passTime = MathF.Min(previous + remaining, Duration);
            remaining -= _passTime - previous;
            Evaluate(previous, _passTime);
            if (_passTime < Duration)
                break;
            CompletedLoops++;
            if (Loops != -1 && CompletedLoops >= Loops)
            {
                Complete();
                break;
            }
            NextPass();
            // an empty pass would loop for ever within one step
            if (Duration <= 0f || remaining <= 0f)
                break;
        }
        return IsActive;
    }

    private void NextPass()
    {
        _passTime = 0f;
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            e.Fired = false;
            e.Tween?.Rewind();
            _entries[i] = e;
        }
        if (LoopType == LoopType.Yoyo)
        {
            _backwards = !_backwards;
            return;
        }
        // back to where the first pass found the targets: the earliest tween on an axis wins
        for (var i = _entries.Count - 1; i >= 0; i--)
            _entries[i].Tween?.Seek(0f);
        Evaluate(-1f, 0f);
    }

    /// <summary>Puts every tween at the pass time and calls the callbacks passed, going from
    /// <paramref name="from"/> to <paramref name="to"/> seconds of the pass.</summary>
    private void Evaluate(float from, float to)
    {
        // the timeline position, which a backwards pass reads from the end
        var lo = _backwards ? Duration - to : from;
        var hi = _backwards ? Duration - from : to;
        var at = _backwards ? lo : hi;
        if (_backwards)
        {
            for (var i = _entries.Count - 1; i >= 0; i--)
                Touch(i, lo, hi, at);
        }
        else
        {
            for (var i = 0; i < _entries.Count; i++)
                Touch(i, lo, hi, at);
        }
    }

    private void Touch(int i, float lo, float hi, float at)
    {
        var e = _entries[i];
        if (e.Tween is { } tween)
        {
            // tweens that overlap the stretch just played are put where the pass now is
            if (e.Start <= hi && e.Start + tween.Duration >= lo)
                tween.Seek(at - e.Start);
            return;
        }
        if (e.Fired || e.Start > hi || e.Start < lo && !(lo <= 0f && e.Start <= 0f))
            return;
        e.Fired = true;
        _entries[i] = e;
        Tween.Invoke(e.Callback, "sequence callback");
    }

    private void Complete()
    {
        IsActive = false;
        IsComplete = true;
        FinishTweens();
        var callback = _onComplete;
        _onComplete = null;
        Tween.Invoke(callback, "sequence completion");
    }

    private void FinishTweens()
    {
        foreach (var e in _entries)
            e.Tween?.Finish();
    }

    private Sequence Place(float start, Tween tween)
    {
        start += tween.Delay;
        Add(new Entry { Start = start, Tween = tween });
        _lastStart = start;
        Duration = MathF.Max(Duration, start + tween.Duration);
        return this;
    }

    /// <summary>Keeps the entries in timeline order, later additions after earlier ones at the same time.</summary>
    private void Add(Entry entry)
    {
        var i = _entries.Count;
        while (i > 0 && _entries[i - 1].Start > entry.Start)
            i--;
        _entries.Insert(i, entry);
    }

    private void Adopt(Tween tween)
    {
        Editable();
        ArgumentNullException.ThrowIfNull(tween);
        if (tween.Sequence is not null || !tween.IsActive || tween.Elapsed > 0f)
            throw new InvalidOperationException("a tween joins one sequence, before it has started");
        tween.Sequence = this;
    }

    private void Editable()
    {
        if (_started || !IsActive)
            throw new InvalidOperationException("a sequence is built before it starts");
    }
}
