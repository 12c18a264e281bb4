using System.Numerics;

namespace Orvanta.Engine;

/// <summary>One running move of a transform's local coordinate on one axis.</summary>
public sealed class Tween
{
    private Action? _onComplete;

    internal Tween(Transform target, int axis, float from, float to, float duration, Ease ease)
    {
        Target = target;
        Axis = axis;
        From = from;
        To = to;
        Duration = duration;
        Ease = ease;
    }

    public Transform Target { get; }
    public int Axis { get; }
    public float From { get; }
    public float To { get; }
    public float Duration { get; }
    public Ease Ease { get; }
    public float Elapsed { get; private set; }
    public bool IsActive { get; private set; } = true;
    public bool IsComplete { get; private set; }

    /// <summary>Called exactly once, when the move reaches its end (not when killed).</summary>
    public Tween OnComplete(Action callback)
    {
        _onComplete = callback;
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
        if (!IsActive)
            return false;
        if (!Target.IsAlive)
        {
            IsActive = false;
            return false;
        }
        Elapsed = MathF.Min(Elapsed + dt, Duration);
        var t = Duration <= 0f ? 1f : Elapsed / Duration;
        Apply(Easing.Evaluate(Ease, t));
        if (t >= 1f)
            Complete();
        return IsActive;
    }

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
        try
        {
            callback?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e, "tween completion");
        }
    }

    internal static float Read(Vector3 p, int axis) => axis switch
    {
        0 => p.X,
        1 => p.Y,
        _ => p.Z,
    };
}
