/*
 * Draws a sprite as one textured quad in window pixels. Draw takes the sprite's local bounds,
 * moves the four corners through the object's transform and then the camera, and hands them to the
 * backend with UVs, tint and blend mode. Flipping swaps UVs only, so the corners and Bounds stay
 * as they are.
 */
using System.Numerics;

namespace Orvanta.Engine;

/// <summary>Draws a sprite at its object's place, sized by the sprite's pixels per unit.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    /// <summary>The sprite's extent in world space.</summary>
    public Rect Bounds
    {
        get
        {
            if (Sprite is null)
                return default;
            var b = Sprite.Bounds;
            var m = Transform.LocalToWorld;
            var a = Vector3.Transform(new Vector3(b.X, b.Y, 0), m);
            var c = Vector3.Transform(new Vector3(b.XMax, b.YMax, 0), m);
            // Min and max put the corners back in order, since a negative scale swaps them.
            return Rect.FromMinMax(Vector2.Min(new(a.X, a.Y), new(c.X, c.Y)), Vector2.Max(new(a.X, a.Y), new(c.X, c.Y)));
        }
    }

    internal override void Draw(Camera camera, IRenderer renderer)
    {
        var sprite = Sprite;
        if (sprite is null)
            return;
        var b = sprite.Bounds;
        var m = Transform.LocalToWorld;
        var tw = (float)sprite.Texture.Width;
        var th = (float)sprite.Texture.Height;
        // Pixels become texture fractions: X 32 to 64 on a 128 wide texture gives 0.25 to 0.5, and
        // FlipX makes it 0.5 to 0.25.
        var uvMin = new Vector2(sprite.Rect.X / tw, sprite.Rect.Y / th);
        var uvMax = new Vector2(sprite.Rect.XMax / tw, sprite.Rect.YMax / th);
        if (FlipX)
            (uvMin.X, uvMax.X) = (uvMax.X, uvMin.X);
        if (FlipY)
            (uvMin.Y, uvMax.Y) = (uvMax.Y, uvMin.Y);
        var quad = new Quad
        {
            BottomLeft = ToScreen(camera, Vector3.Transform(new Vector3(b.X, b.Y, 0), m)),
            TopLeft = ToScreen(camera, Vector3.Transform(new Vector3(b.X, b.YMax, 0), m)),
            TopRight = ToScreen(camera, Vector3.Transform(new Vector3(b.XMax, b.YMax, 0), m)),
            BottomRight = ToScreen(camera, Vector3.Transform(new Vector3(b.XMax, b.Y, 0), m)),
            UvMin = uvMin,
            UvMax = uvMax,
        };
        // Without a material the sprite's own colour is used alone, with alpha blending.
        var tint = Material is { } mat ? Color * mat.Color : Color;
        renderer.DrawQuad(sprite.Texture, quad, tint.ToColor32(), Material?.Shader.Blend ?? BlendMode.Alpha);
    }
}
