using System.Numerics;

namespace Orvanta.Engine;

/// <summary>A textured quad in window pixels (y up, origin bottom left). UVs run 0..1 over the
/// texture with v up, as the texture's rows are stored.</summary>
public struct Quad
{
    public Vector2 BottomLeft;
    public Vector2 TopLeft;
    public Vector2 TopRight;
    public Vector2 BottomRight;
    public Vector2 UvMin;
    public Vector2 UvMax;

    /// <summary>No rotation or shear: the backend can draw it as a plain rectangle.</summary>
    public readonly bool IsAxisAligned
        => BottomLeft.X == TopLeft.X && TopRight.X == BottomRight.X && BottomLeft.Y == BottomRight.Y && TopLeft.Y == TopRight.Y;

    public static Quad FromRect(Rect r, Vector2 uvMin, Vector2 uvMax) => new()
    {
        BottomLeft = new(r.X, r.Y),
        TopLeft = new(r.X, r.YMax),
        TopRight = new(r.XMax, r.YMax),
        BottomRight = new(r.XMax, r.Y),
        UvMin = uvMin,
        UvMax = uvMax,
    };
}
