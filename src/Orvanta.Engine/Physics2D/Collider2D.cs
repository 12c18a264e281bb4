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
