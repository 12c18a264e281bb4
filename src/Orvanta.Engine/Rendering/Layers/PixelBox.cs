namespace Orvanta.Engine;

/// <summary>A rectangle of whole window pixels, y up: columns <see cref="XMin"/> to <see cref="XMax"/>
/// and rows <see cref="YMin"/> to <see cref="YMax"/>, the maxima excluded.</summary>
public readonly record struct PixelBox(int XMin, int YMin, int XMax, int YMax)
{
    public bool IsEmpty => XMax <= XMin || YMax <= YMin;

    public long Area => IsEmpty ? 0 : (long)(XMax - XMin) * (YMax - YMin);

    public PixelBox Intersect(PixelBox other)
        => new(Math.Max(XMin, other.XMin), Math.Max(YMin, other.YMin), Math.Min(XMax, other.XMax), Math.Min(YMax, other.YMax));

    public PixelBox Union(PixelBox other)
        => IsEmpty ? other : other.IsEmpty ? this
            : new(Math.Min(XMin, other.XMin), Math.Min(YMin, other.YMin), Math.Max(XMax, other.XMax), Math.Max(YMax, other.YMax));

    public bool Overlaps(PixelBox other)
        => other.XMin < XMax && other.XMax > XMin && other.YMin < YMax && other.YMax > YMin && !IsEmpty && !other.IsEmpty;

    public bool Contains(PixelBox other)
        => other.IsEmpty || !IsEmpty && other.XMin >= XMin && other.XMax <= XMax && other.YMin >= YMin && other.YMax <= YMax;

    /// <summary>The pixels whose centres a fill of the rectangle can reach (a rasteriser samples
    /// at pixel centres), taking in a pixel whose centre lies on an edge.</summary>
    public static PixelBox Reached(float xMin, float yMin, float xMax, float yMax)
        => new(Ceil(xMin - 0.5f), Ceil(yMin - 0.5f), Floor(xMax - 0.5f) + 1, Floor(yMax - 0.5f) + 1);

    /// <summary>The pixels whose centres lie strictly inside, which a fill certainly covers.</summary>
    public static PixelBox Covered(float xMin, float yMin, float xMax, float yMax)
        => new(Floor(xMin - 0.5f) + 1, Floor(yMin - 0.5f) + 1, Ceil(xMax - 0.5f), Ceil(yMax - 0.5f));

    /// <summary>Every pixel a clip rectangle can let through, however a backend rounds it.</summary>
    public static PixelBox ClipOuter(Rect clip) => new(Floor(clip.X), Floor(clip.Y), Ceil(clip.XMax), Ceil(clip.YMax));

    /// <summary>The pixels a clip rectangle lets through however a backend rounds it.</summary>
    public static PixelBox ClipInner(Rect clip) => new(Ceil(clip.X), Ceil(clip.Y), Floor(clip.XMax), Floor(clip.YMax));

    private static int Floor(float v) => (int)Math.Clamp(MathF.Floor(v), -1e9f, 1e9f);

    private static int Ceil(float v) => (int)Math.Clamp(MathF.Ceiling(v), -1e9f, 1e9f);
}
