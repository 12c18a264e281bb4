/*
 * Stores a corner and a size and derives the far edges by addition, with the border counted by
 * Contains but not by Overlaps.
 */
using System.Numerics;

namespace Orvanta.Engine;

/// <summary>An axis-aligned rectangle: X and Y are its minimum corner.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public float XMax => X + Width;
    public float YMax => Y + Height;

    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public bool Contains(Vector2 point)
        => point.X >= X && point.X <= X + Width && point.Y >= Y && point.Y <= Y + Height;

    /// <summary>
    /// Strict comparisons, so rectangles that only touch, such as X 0 to 2 and 2 to 4, do not
    /// overlap.
    /// </summary>
    public bool Overlaps(Rect other)
        => other.X < XMax && other.XMax > X && other.Y < YMax && other.YMax > Y;
}
