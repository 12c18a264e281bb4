namespace Orvanta.Engine;

/// <summary>Measures for worlds without a window: a fixed share of the size per glyph.</summary>
public sealed class ApproximateFontMetrics : IFontMetrics
{
    public static readonly ApproximateFontMetrics Instance = new();

    public float Advance(Font? font, int codepoint, float size) => codepoint == ' ' ? size * 0.3f : size * 0.55f;

    public float LineHeight(Font? font, float size) => size * 1.2f;
}
