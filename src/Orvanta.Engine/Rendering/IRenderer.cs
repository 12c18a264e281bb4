using System.Numerics;

namespace Orvanta.Engine;

public enum BlendMode
{
    Alpha = 0,
    Additive = 1,
    Multiply = 2,
}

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

/// <summary>Glyph measures for text layout. Sizes are in the same units as the size asked for.</summary>
public interface IFontMetrics
{
    float Advance(Font? font, int codepoint, float size);
    float LineHeight(Font? font, float size);
}

/// <summary>What the engine draws through, once per frame between <see cref="BeginFrame"/> and
/// <see cref="EndFrame"/>. Positions are window pixels, y up. The window backend implements it;
/// without one (headless) nothing is drawn but the frame runs the same.</summary>
public interface IRenderer
{
    IFontMetrics Metrics { get; }
    void BeginFrame(Color background);
    void EndFrame();

    /// <summary>A quad of a texture (none: plain colour) tinted by a colour.</summary>
    void DrawQuad(Texture2D? texture, in Quad quad, Color32 tint, BlendMode blend);

    /// <summary>One line of text; <paramref name="topLeft"/> is the top left of the line box.</summary>
    void DrawText(Font? font, ReadOnlySpan<int> codepoints, Vector2 topLeft, float pixelSize, Color32 tint);

    /// <summary>Limits drawing to a window rectangle (intersected with the current clip) until <see cref="PopClip"/>.</summary>
    void PushClip(Rect screenRect);
    void PopClip();
}

/// <summary>Measures for worlds without a window: a fixed share of the size per glyph.</summary>
public sealed class ApproximateFontMetrics : IFontMetrics
{
    public static readonly ApproximateFontMetrics Instance = new();

    public float Advance(Font? font, int codepoint, float size) => codepoint == ' ' ? size * 0.3f : size * 0.55f;

    public float LineHeight(Font? font, float size) => size * 1.2f;
}
