using System.Numerics;

namespace Orvanta.Engine;

/// <summary>One drawing call of a frame as it was made, so two frames can be compared call by
/// call and a run of calls drawn again later.</summary>
internal struct DrawCommand
{
    public DrawCommandKind Kind;
    public BlendMode Blend;
    public Color32 Tint;
    public Quad Quad;
    /// <summary>The texture or the font.</summary>
    public object? Asset;
    /// <summary>The texture's version when drawn, so new pixels count as a change.</summary>
    public int AssetVersion;
    /// <summary>A text's codepoints in the list's text store, or a clip's rectangle in <see cref="Quad"/>.</summary>
    public int TextStart;
    public int TextLength;
    public float PixelSize;

    /// <summary>How many window pixels it covers, about: what drawing it costs a software rasteriser.</summary>
    public float Area;

    /// <summary>The clip it is drawn in (its open clips cut to one), when it has one.</summary>
    public bool Clipped;
    public Rect Clip;

    /// <summary>The window pixels it can change, clip and window applied; worked out once known.</summary>
    public PixelBox Box;
    public bool BoxKnown;

    public readonly bool SameAs(in DrawCommand other, ReadOnlySpan<int> text, ReadOnlySpan<int> otherText)
    {
        if (Kind != other.Kind || !ReferenceEquals(Asset, other.Asset) || AssetVersion != other.AssetVersion
            || Blend != other.Blend || !Tint.Equals(other.Tint) || PixelSize != other.PixelSize
            || Clipped != other.Clipped || Clipped && Clip != other.Clip)
            return false;
        if (!SameQuad(Quad, other.Quad))
            return false;
        if (Kind != DrawCommandKind.Text)
            return true;
        return text.Slice(TextStart, TextLength).SequenceEqual(otherText.Slice(other.TextStart, other.TextLength));
    }

    private static bool SameQuad(in Quad a, in Quad b)
        => a.BottomLeft == b.BottomLeft && a.TopLeft == b.TopLeft && a.TopRight == b.TopRight && a.BottomRight == b.BottomRight
            && a.UvMin == b.UvMin && a.UvMax == b.UvMax;

    // a clip keeps its rectangle exactly as given: corner in BottomLeft, size in TopLeft
    public static Rect ClipRect(in Quad q) => new(q.BottomLeft.X, q.BottomLeft.Y, q.TopLeft.X, q.TopLeft.Y);

    public static Quad FromClip(Rect r) => new() { BottomLeft = new Vector2(r.X, r.Y), TopLeft = new Vector2(r.Width, r.Height) };
}
