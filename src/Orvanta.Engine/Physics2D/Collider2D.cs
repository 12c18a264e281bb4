using System.Numerics;

namespace Orvanta.Engine;

/// <summary>A 2D shape that point-overlap queries find, on its object's layer.</summary>
public abstract class Collider2D : Behaviour
{
    [NotCopied] private Physics2DWorld? _physics;

    public Vector2 Offset { get; set; }

    protected internal override void Awake()
        => _physics = World.For(GameObject)?.Physics;

    protected internal override void OnEnable() => _physics?.Add(this);
    protected internal override void OnDisable() => _physics?.Remove(this);

    /// <summary>Whether a world point lies inside the shape.</summary>
    public abstract bool OverlapPoint(Vector2 point);
}

/// <summary>A rectangle of a size around the object's position plus an offset, turned and
/// scaled with the object.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;

    public override bool OverlapPoint(Vector2 point)
    {
        var local = Transform.InverseTransformPoint(new Vector3(point, Transform.Position.Z));
        var half = Size * 0.5f;
        return MathF.Abs(local.X - Offset.X) <= half.X && MathF.Abs(local.Y - Offset.Y) <= half.Y;
    }
}

/// <summary>A bit per layer (0 to 31).</summary>
public readonly record struct LayerMask(int Value)
{
    public static implicit operator int(LayerMask mask) => mask.Value;
    public static implicit operator LayerMask(int value) => new(value);

    public static LayerMask FromLayers(params int[] layers)
    {
        var v = 0;
        foreach (var l in layers)
            v |= 1 << l;
        return new LayerMask(v);
    }

    public bool Contains(int layer) => (Value & (1 << layer)) != 0;
}
