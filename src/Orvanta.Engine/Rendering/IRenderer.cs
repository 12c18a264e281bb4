using System.Numerics;

namespace Orvanta.Engine;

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
