/*
 * Draws a sprite, or a plain coloured rectangle, as a single textured quad and reports the
 * sprite's pixel size to layout. DrawShape starts from the transform's rectangle, narrows it to
 * the sprite's aspect if asked, cuts it by the fill amount, then shifts it and hands it to
 * DrawRect. Because this is worked out at each draw, only a change of sprite has to mark the
 * graphic dirty.
 */
using System.Numerics;

namespace Orvanta.Engine.UI;

/// <summary>A sprite (or a plain colour) stretched over the rectangle, optionally filled only
/// part way, horizontally or vertically, by a fill amount from 0 to 1.</summary>
public class Image : Graphic, ILayoutElement
{
    /// <summary>Sliced and tiled images draw like simple ones: sprites here carry no borders.</summary>
    public enum ImageType
    {
        Simple = 0,
        Sliced = 1,
        Tiled = 2,
        Filled = 3,
    }

    public enum FillMethod
    {
        Horizontal = 0,
        Vertical = 1,
    }

    /// <summary>For horizontal fills 0 is left and 1 right; for vertical fills 0 is bottom and 1 top.</summary>
    public enum Origin
    {
        Start = 0,
        End = 1,
    }

    private Sprite? _sprite;
    private float _fillAmount = 1f;

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            // Setting the same sprite again costs no layout rebuild; a different one needs it, as
            // the preferred size comes from the sprite.
            if (ReferenceEquals(_sprite, value))
                return;
            _sprite = value;
            SetAllDirty();
        }
    }

    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethodKind { get; set; } = FillMethod.Horizontal;
    public Origin FillOrigin { get; set; } = Origin.Start;
    public bool PreserveAspect { get; set; }

    /// <summary>How much of the image shows when filled, clamped to 0..1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }

    public override Texture2D? MainTexture => _sprite?.Texture ?? base.MainTexture;

    /// <summary>
    /// A filled image at amount 0 would be a quad of no area, so it asks not to be drawn.
    /// </summary>
    internal override bool ShouldDraw => Type != ImageType.Filled || _fillAmount > 0f;

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (_sprite is null)
            return;
        // With both anchors at one point the parent's size no longer adds to the rectangle, so the
        // size delta is the whole size.
        RectTransform.AnchorMax = RectTransform.AnchorMin;
        RectTransform.SizeDelta = _sprite.Rect.Size;
    }

    protected override void DrawShape(IRenderer renderer, Vector2 localOffset, Color color)
    {
        var r = RectTransform.Rect;
        var uvMin = Vector2.Zero;
        var uvMax = Vector2.One;
        var texture = MainTexture;
        if (_sprite is not null)
        {
            // Pixels over texture size give the UVs: a sprite at X 32, 32 wide, in a texture 128
            // wide spans U 0.25 to 0.5.
            var tw = (float)_sprite.Texture.Width;
            var th = (float)_sprite.Texture.Height;
            uvMin = new Vector2(_sprite.Rect.X / tw, _sprite.Rect.Y / th);
            uvMax = new Vector2(_sprite.Rect.XMax / tw, _sprite.Rect.YMax / th);
            if (PreserveAspect)
                r = FitAspect(r, _sprite.Rect.Width / _sprite.Rect.Height);
        }
        // Filling comes after the aspect fit, so the amount is a share of the fitted rectangle.
        if (Type == ImageType.Filled && _fillAmount < 1f)
            ApplyFill(ref r, ref uvMin, ref uvMax);
        r = new Rect(r.X + localOffset.X, r.Y + localOffset.Y, r.Width, r.Height);
        DrawRect(renderer, texture, r, uvMin, uvMax, color);
    }

    /// <summary>
    /// Cuts rectangle and UVs by the same share, so the picture is cropped and not squeezed. A
    /// width of 200 filled to 0.25 from End keeps the right 50 units, and U 0..1 becomes 0.75..1.
    /// </summary>
    private void ApplyFill(ref Rect r, ref Vector2 uvMin, ref Vector2 uvMax)
    {
        var f = _fillAmount;
        if (FillMethodKind == FillMethod.Horizontal)
        {
            var w = r.Width * f;
            var uw = (uvMax.X - uvMin.X) * f;
            if (FillOrigin == Origin.Start)
            {
                r = r with { Width = w };
                uvMax.X = uvMin.X + uw;
            }
            else
            {
                r = new Rect(r.XMax - w, r.Y, w, r.Height);
                uvMin.X = uvMax.X - uw;
            }
        }
        else
        {
            var h = r.Height * f;
            var uh = (uvMax.Y - uvMin.Y) * f;
            if (FillOrigin == Origin.Start)
            {
                r = r with { Height = h };
                uvMax.Y = uvMin.Y + uh;
            }
            else
            {
                r = new Rect(r.X, r.YMax - h, r.Width, h);
                uvMin.Y = uvMax.Y - uh;
            }
        }
    }

    /// <summary>
    /// Gives the largest centred rectangle of the wanted aspect: 200 by 100 at aspect 1 becomes 100
    /// by 100, moved right by 50.
    /// </summary>
    private static Rect FitAspect(Rect r, float aspect)
    {
        if (r.Width / r.Height > aspect)
        {
            var w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height);
        }
        var h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
    }

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    public float MinWidth => 0;
    public float PreferredWidth => _sprite?.Rect.Width ?? 0;
    public float FlexibleWidth => -1;
    public float MinHeight => 0;
    public float PreferredHeight => _sprite?.Rect.Height ?? 0;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;
}
