using System.Numerics;

namespace Orvanta.Engine;

/// <summary>One running move of a transform's local coordinate on one axis. On its own it is
/// advanced by its world's tween service; appended to a <see cref="Sequence"/>, by that sequence.</summary>
public sealed class Tween
{
    private Action? _onComplete;
    private float _delayLeft;
    private bool _captured;

    internal Tween(Transform target, int axis, float from, float to, float duration, Ease ease)
    {
        Target = target;
        Axis = axis;
        From = from;
        To = to;
        Duration = MathF.Max(0f, duration);
        Ease = ease;
    }

    public Transform Target { get; }
    public int Axis { get; }

    /// <summary>Where the move starts: the coordinate when the tween was made, or, after a delay
    /// or inside a sequence, when the move itself began.</summary>
    public float From { get; private set; }

    public float To { get; }
    public float Duration { get; }
    public Ease Ease { get; }
    public float Delay { get; private set; }
    public float Elapsed { get; private set; }
    public bool IsActive { get; private set; } = true;
    public bool IsComplete { get; private set; }

    /// <summary>The sequence that drives this tween, if any.</summary>
    public Sequence? Sequence { get; internal set; }

    /// <summary>Called exactly once, when the move reaches its end (not when killed).</summary>
    public Tween OnComplete(Action callback)
    {
        _onComplete = callback;
        return this;
    }

    /// <summary>Waits this many seconds before moving; the start is read when the wait ends.
    /// Inside a sequence the delay is part of the tween's place on the timeline.</summary>
    public Tween SetDelay(float seconds)
    {
        if (Elapsed > 0f || Sequence is not null)
            throw new InvalidOperationException("a tween's delay is set before it starts and before it joins a sequence");
        Delay = _delayLeft = MathF.Max(0f, seconds);
        return this;
    }

    /// <summary>Stops the move where it is; with <paramref name="complete"/> it jumps to the end
    /// and calls the completion first.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
            return;
        if (complete)
        {
            Elapsed = Duration;
            Apply(1f);
            Complete();
            return;
        }
        IsActive = false;
    }

    /// <summary>Advances the move; false once it no longer runs.</summary>
    internal bool Advance(float dt)
    {
        if (!IsActive || Sequence is not null)
            return false;
        if (!Target.IsAlive)
        {
            IsActive = false;
            return false;
        }
        if (_delayLeft > 0f)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0f)
                return true;
            dt = -_delayLeft;
            _delayLeft = 0f;
            From = Read(Target.LocalPosition, Axis);
        }
        Elapsed = MathF.Min(Elapsed + dt, Duration);
        var t = Duration <= 0f ? 1f : Elapsed / Duration;
        Apply(Easing.Evaluate(Ease, t));
        if (t >= 1f)
            Complete();
        return IsActive;
    }

    /// <summary>Puts the move at <paramref name="local"/> seconds of its own time, for its sequence;
    /// the start is read the first time. Reaching the end calls the completion once.</summary>
    internal void Seek(float local)
    {
        if (!IsActive || !Target.IsAlive)
            return;
        if (!_captured)
        {
            From = Read(Target.LocalPosition, Axis);
            _captured = true;
        }
        Elapsed = Math.Clamp(local, 0f, Duration);
        var t = Duration <= 0f ? 1f : Elapsed / Duration;
        Apply(Easing.Evaluate(Ease, t));
        if (t >= 1f && !IsComplete)
        {
            IsComplete = true;
            Invoke(_onComplete, "tween completion");
        }
    }

    /// <summary>Ready for another pass of its sequence: the completion may be called again.</summary>
    internal void Rewind() => IsComplete = false;

    /// <summary>Ends a tween whose sequence ended.</summary>
    internal void Finish() => IsActive = false;

    private void Apply(float eased)
    {
        var value = From + (To - From) * eased;
        if (eased >= 1f && Elapsed >= Duration)
            value = To;
        var p = Target.LocalPosition;
        switch (Axis)
        {
            case 0: p.X = value; break;
            case 1: p.Y = value; break;
            default: p.Z = value; break;
        }
        Target.LocalPosition = p;
    }

    private void Complete()
    {
        IsActive = false;
        if (IsComplete)
            return;
        IsComplete = true;
        var callback = _onComplete;
        _onComplete = null;
        Invoke(callback, "tween completion");
    }

    internal static void Invoke(Action? callback, string what)
    {
        try
        {
            callback?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e, what);
        }
    }

    internal static float Read(Vector3 p, int axis) => axis switch
    {
        0 => p.X,
        1 => p.Y,
        _ => p.Z,
    };
}
