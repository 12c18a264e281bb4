using System.Numerics;
using Raylib_cs;

namespace Orvanta.Engine.Raylib;

/// <summary>Turns engine quads (pixels y up, UVs v up) into Raylib rectangles (pixels y down,
/// texture rows top down, as textures are uploaded).</summary>
public static class RaylibGeometry
{
    /// <summary>The source rectangle in texture pixels of a UV range.</summary>
    public static Rectangle SourceRect(Vector2 uvMin, Vector2 uvMax, int textureWidth, int textureHeight)
        => new(uvMin.X * textureWidth, (1f - uvMax.Y) * textureHeight, (uvMax.X - uvMin.X) * textureWidth, (uvMax.Y - uvMin.Y) * textureHeight);

    /// <summary>The destination rectangle of an axis-aligned quad; a mirrored quad flips the source instead.</summary>
    public static Rectangle DestRect(in Quad quad, float screenHeight, ref Rectangle source)
    {
        var x = quad.BottomLeft.X;
        var w = quad.BottomRight.X - quad.BottomLeft.X;
        var top = quad.TopLeft.Y;
        var h = quad.TopLeft.Y - quad.BottomLeft.Y;
        if (w < 0)
        {
            x += w;
            w = -w;
            source.Width = -source.Width;
        }
        if (h < 0)
        {
            top -= h;
            h = -h;
            source.Height = -source.Height;
        }
        return new Rectangle(x, screenHeight - top, w, h);
    }

    /// <summary>A clip rectangle (pixels y up) as a scissor box (pixels y down), rounded outward.</summary>
    public static (int X, int Y, int Width, int Height) Scissor(Rect clip, float screenHeight)
    {
        var x0 = (int)MathF.Floor(clip.X);
        var x1 = (int)MathF.Ceiling(clip.XMax);
        var y0 = (int)MathF.Floor(screenHeight - clip.YMax);
        var y1 = (int)MathF.Ceiling(screenHeight - clip.Y);
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>A box of whole pixels (y up) as a scissor box (pixels y down).</summary>
    public static (int X, int Y, int Width, int Height) Scissor(PixelBox box, float screenHeight)
        => (box.XMin, (int)screenHeight - box.YMax, Math.Max(0, box.XMax - box.XMin), Math.Max(0, box.YMax - box.YMin));

    public static (int X, int Y, int Width, int Height) Intersect((int X, int Y, int Width, int Height) a, (int X, int Y, int Width, int Height) b)
    {
        var x = Math.Max(a.X, b.X);
        var y = Math.Max(a.Y, b.Y);
        return (x, y, Math.Max(0, Math.Min(a.X + a.Width, b.X + b.Width) - x), Math.Max(0, Math.Min(a.Y + a.Height, b.Y + b.Height) - y));
    }

    /// <summary>Cuts a destination rectangle (pixels y down) to a scissor box and its source
    /// (positive sizes) in proportion, so the pixels it covers and the texels they sample are those
    /// the scissor would leave; false when nothing is left.</summary>
    public static bool ClipTo((int X, int Y, int Width, int Height) box, ref Rectangle source, ref Rectangle dest)
    {
        var x0 = MathF.Max(dest.X, box.X);
        var x1 = MathF.Min(dest.X + dest.Width, box.X + box.Width);
        var y0 = MathF.Max(dest.Y, box.Y);
        var y1 = MathF.Min(dest.Y + dest.Height, box.Y + box.Height);
        if (x1 <= x0 || y1 <= y0)
            return false;
        if (x0 == dest.X && y0 == dest.Y && x1 == dest.X + dest.Width && y1 == dest.Y + dest.Height)
            return true;
        var sx = source.Width / dest.Width;
        var sy = source.Height / dest.Height;
        source = new Rectangle(source.X + (x0 - dest.X) * sx, source.Y + (y0 - dest.Y) * sy, (x1 - x0) * sx, (y1 - y0) * sy);
        dest = new Rectangle(x0, y0, x1 - x0, y1 - y0);
        return true;
    }

    public static Rect Intersect(Rect a, Rect b)
    {
        var min = Vector2.Max(a.Min, b.Min);
        var max = Vector2.Min(a.Max, b.Max);
        return Rect.FromMinMax(min, Vector2.Max(min, max));
    }
}
