using System.Numerics;

namespace Orvanta.Engine.UI;

/// <summary>A texture drawn over the rectangle with a chosen part of it (profile pictures, paint canvases).</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? Texture { get; set; }

    /// <summary>The part of the texture shown, in 0..1 texture coordinates.</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    public override Texture2D? MainTexture => Texture ?? base.MainTexture;

    protected override void DrawShape(IRenderer renderer, Vector2 localOffset, Color color)
    {
        var r = RectTransform.Rect;
        r = new Rect(r.X + localOffset.X, r.Y + localOffset.Y, r.Width, r.Height);
        DrawRect(renderer, MainTexture, r, UvRect.Min, UvRect.Max, color);
    }
}
