namespace Orvanta.Engine;

/// <summary>Glyph measures for text layout. Sizes are in the same units as the size asked for.</summary>
public interface IFontMetrics
{
    float Advance(Font? font, int codepoint, float size);
    float LineHeight(Font? font, float size);
}
