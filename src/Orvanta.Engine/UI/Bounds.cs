/*
 * Stores an axis-aligned box as centre and half size, and steps a float smoothly toward a target.
 * Bounds derives its corners and full size from the two stored vectors, so every change of shape
 * ends up in those. EngineMath keeps no state: the caller holds the velocity and passes the same
 * variable on each step. The tracker accepts DrivenTransformProperties masks but records nothing.
 */
using System.Numerics;

namespace Orvanta.Engine;

/// <summary>An axis-aligned box given by its centre and half its size.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        Extents = size * 0.5f;
    }

    public Vector3 Center { get; set; }
    public Vector3 Extents { get; set; }

    public Vector3 Size
    {
        readonly get => Extents * 2f;
        set => Extents = value * 0.5f;
    }

    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    public void SetMinMax(Vector3 min, Vector3 max)
    {
        // Extents comes first because the centre is computed from it: min 2 and max 6 give extents
        // 2, then centre 4.
        Extents = (max - min) * 0.5f;
        Center = min + Extents;
    }

    /// <summary>
    /// Both corners are read before either property is written. A default box is a point at the
    /// origin, so growing one keeps the origin inside.
    /// </summary>
    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(Min, point), Vector3.Max(Max, point));

    /// <summary>
    /// Faces count as inside.
    /// </summary>
    public readonly bool Contains(Vector3 point)
        => point.X >= Min.X && point.X <= Max.X && point.Y >= Min.Y && point.Y <= Max.Y && point.Z >= Min.Z && point.Z <= Max.Z;

    public readonly bool Equals(Bounds other) => Center == other.Center && Extents == other.Extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(Center, Extents);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override readonly string ToString() => $"Center: {Center}, Extents: {Extents}";
}

/// <summary>Small numeric helpers the UI's motion uses.</summary>
public static class EngineMath
{
    /// <summary>Critically damped smoothing of a value toward a target; <paramref name="velocity"/> carries
    /// the speed between calls.</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        // The floor keeps omega finite when smoothTime is zero or negative.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        // Approximates e^-x without an exponential call: smoothTime 0.2 and deltaTime 0.1 give x =
        // 1 and about 0.368.
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var originalTarget = target;
        var maxChange = maxSpeed * smoothTime;
        change = Math.Clamp(change, -maxChange, maxChange);
        // Limiting the distance caps the speed, so the step aims at a nearer target;
        // originalTarget keeps the real one for the overshoot test.
        target = current - change;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // never overshoot the target
        if (originalTarget - current > 0f == output > originalTarget)
        {
            // Output is set first, so the velocity below becomes zero; the divisor's floor avoids
            // 0/0 when deltaTime is zero.
            output = originalTarget;
            velocity = (output - originalTarget) / MathF.Max(deltaTime, 1e-6f);
        }
        return output;
    }

    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime)
        => SmoothDamp(current, target, ref velocity, smoothTime, float.PositiveInfinity, deltaTime);
}

/// <summary>Which rectangle properties a component drives; kept for editing tools, it changes nothing.</summary>
public struct DrivenRectTransformTracker
{
    public readonly void Add(object driver, RectTransform rect, DrivenTransformProperties properties) { }
    public readonly void Clear() { }
}

/// <summary>
/// Single-axis values are separate bits and the later names are unions, so Anchors is 48 | 192 =
/// 240.
/// </summary>
[Flags]
public enum DrivenTransformProperties
{
    None = 0,
    AnchoredPositionX = 2,
    AnchoredPositionY = 4,
    AnchorMinX = 16,
    AnchorMinY = 32,
    AnchorMaxX = 64,
    AnchorMaxY = 128,
    SizeDeltaX = 256,
    SizeDeltaY = 512,
    PivotX = 1024,
    PivotY = 2048,
    AnchoredPosition = AnchoredPositionX | AnchoredPositionY,
    AnchorMin = AnchorMinX | AnchorMinY,
    AnchorMax = AnchorMaxX | AnchorMaxY,
    SizeDelta = SizeDeltaX | SizeDeltaY,
    Anchors = AnchorMin | AnchorMax,
}
