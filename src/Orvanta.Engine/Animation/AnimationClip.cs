using Orvanta.Engine.UI;

namespace Orvanta.Engine;

/// <summary>Key frames of node properties over time: each property's value is interpolated in a
/// straight line between its keys and held before the first and after the last. An asset:
/// objects copied from a template share it.</summary>
public sealed class AnimationClip : EngineObject
{
    private static readonly int s_propertyCount = Enum.GetValues<AnimatedProperty>().Length;

    // per property, keys in time order
    private readonly List<(float Time, float Value)>?[] _curves = new List<(float, float)>?[s_propertyCount];

    public AnimationClip(string name) => Name = name;

    /// <summary>The time of the last key.</summary>
    public float Length { get; private set; }

    public WrapMode WrapMode { get; set; } = WrapMode.Once;

    /// <summary>Sets the property's value at <paramref name="time"/> seconds (replacing a key at that time).</summary>
    public AnimationClip AddKey(AnimatedProperty property, float time, float value)
    {
        if ((uint)property >= (uint)s_propertyCount)
            throw new ArgumentOutOfRangeException(nameof(property), property, "not an animated property");
        if (!float.IsFinite(time) || time < 0f || !float.IsFinite(value))
            throw new ArgumentOutOfRangeException(nameof(time), "key times are finite and not negative, values finite");
        var keys = _curves[(int)property] ??= [];
        var i = keys.FindIndex(k => k.Time >= time);
        if (i >= 0 && keys[i].Time == time)
            keys[i] = (time, value);
        else if (i >= 0)
            keys.Insert(i, (time, value));
        else
            keys.Add((time, value));
        Length = MathF.Max(Length, time);
        return this;
    }

    /// <summary>The property's value at <paramref name="time"/>; false when the clip does not drive it.</summary>
    public bool TryEvaluate(AnimatedProperty property, float time, out float value)
    {
        value = 0f;
        var keys = (uint)property < (uint)s_propertyCount ? _curves[(int)property] : null;
        if (keys is null || keys.Count == 0)
            return false;
        if (time <= keys[0].Time)
        {
            value = keys[0].Value;
            return true;
        }
        for (var i = 1; i < keys.Count; i++)
        {
            var (t1, v1) = keys[i];
            if (time > t1)
                continue;
            var (t0, v0) = keys[i - 1];
            value = v0 + (v1 - v0) * ((time - t0) / (t1 - t0));
            return true;
        }
        value = keys[^1].Value;
        return true;
    }

    /// <summary>The clip time for <paramref name="elapsed"/> seconds of play under the clip's wrap mode.</summary>
    internal float WrapTime(float elapsed)
    {
        if (Length <= 0f)
            return 0f;
        return WrapMode switch
        {
            WrapMode.Loop => elapsed % Length,
            WrapMode.PingPong => Length - MathF.Abs(elapsed % (2f * Length) - Length),
            _ => MathF.Min(elapsed, Length),
        };
    }

    /// <summary>Whether play of <paramref name="elapsed"/> seconds has reached the end for good.</summary>
    internal bool IsFinished(float elapsed) => WrapMode == WrapMode.Once && elapsed >= Length;

    /// <summary>Puts the clip's values on <paramref name="target"/> at clip time <paramref name="time"/>.</summary>
    internal void Apply(Transform target, Graphic? graphic, float time)
    {
        var p = target.LocalPosition;
        var s = target.LocalScale;
        var moved = Set(AnimatedProperty.PositionX, time, ref p.X) | Set(AnimatedProperty.PositionY, time, ref p.Y)
            | Set(AnimatedProperty.PositionZ, time, ref p.Z);
        var scaled = Set(AnimatedProperty.ScaleX, time, ref s.X) | Set(AnimatedProperty.ScaleY, time, ref s.Y)
            | Set(AnimatedProperty.ScaleZ, time, ref s.Z);
        if (moved)
            target.LocalPosition = p;
        if (scaled)
            target.LocalScale = s;
        if (TryEvaluate(AnimatedProperty.RotationZ, time, out var angle))
        {
            var e = target.LocalEulerAngles;
            target.LocalEulerAngles = e with { Z = angle };
        }
        if (graphic is not null && TryEvaluate(AnimatedProperty.Alpha, time, out var alpha))
            graphic.Color = graphic.Color with { A = Math.Clamp(alpha, 0f, 1f) };
    }

    internal override void DestroyNow() => MarkDestroyed();

    private bool Set(AnimatedProperty property, float time, ref float field)
    {
        if (!TryEvaluate(property, time, out var v))
            return false;
        field = v;
        return true;
    }
}
