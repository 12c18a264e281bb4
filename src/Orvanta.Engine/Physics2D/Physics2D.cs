using System.Numerics;

namespace Orvanta.Engine;

/// <summary>2D point queries for the current world.</summary>
public static class Physics2D
{
    public const int AllLayers = -1;

    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = AllLayers)
        => World.CurrentOrThrow.Physics.OverlapPoint(point, layerMask);
}
