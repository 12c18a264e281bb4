/*
 * Builds one banner as nodes under the overlay's root. The constructor does all the layout: it
 * turns the size code into canvas units, places the strip at its anchor, then adds headline,
 * action and badge scaled to the strip's height. Afterwards the view can only be shown, hidden,
 * measured or destroyed.
 */
using System.Numerics;
using Orvanta.Engine;
using Orvanta.Engine.UI;

namespace Orvanta.Platform.Ads;

/// <summary>A banner on the overlay: the creative's picture filling the strip, its headline and
/// its call to action, at the requested anchor, as large as the size code allows.</summary>
internal sealed class BannerView
{
    private readonly RectTransform _root;

    public BannerView(AdOverlay overlay, AdSlot slot, Action onClick)
    {
        // The slot must already hold a loaded ad; the picture may be null.
        var ad = slot.Ad!;
        // Reading overlay.Width creates the overlay canvas if there is none. The width is divided
        // into points here and multiplied back below, so a screen-width code comes out as the full
        // canvas width.
        var points = BannerSizes.MaxSize(slot.MaxSize, overlay.Width / AdOverlay.UnitsPerPoint);
        // Only the width is capped, so a 970-point banner on a narrower canvas keeps its height.
        var size = new Vector2(MathF.Min(points.X * AdOverlay.UnitsPerPoint, overlay.Width), points.Y * AdOverlay.UnitsPerPoint);
        Height = size.Y;
        _root = OverlayUi.Place(OverlayUi.Node("Banner " + slot.UnitId, overlay.Root.Transform), Anchor(slot.Position), Vector2.Zero, size);
        // Depends on the enum's order: the screen-width codes are 8 and up.
        if (slot.MaxSize >= BannerMaxSize.ScreenWidthHeight50)
        {
            // a screen-wide banner stays screen wide when the window changes
            _root.AnchorMin = new Vector2(0, _root.AnchorMin.Y);
            _root.AnchorMax = new Vector2(1, _root.AnchorMax.Y);
            // With anchors at both edges the width is counted from the parent's, so 0 means
            // exactly as wide.
            _root.SizeDelta = new Vector2(0, size.Y);
        }
        // The ad's background colour is used only when there is no picture.
        OverlayUi.Clickable(OverlayUi.Panel(_root, slot.Picture is null ? ad.Background : Color.White, slot.Picture), onClick);

        // Text and margins follow the height: a strip 75 units high has scale 0.5 and a headline
        // size of 27.
        var scale = size.Y / 150f;
        var headline = OverlayUi.Place(OverlayUi.Node("Headline", _root.Transform), new Vector2(0, 0.5f), new Vector2(40 * scale, 0), new Vector2(size.X * 0.62f, size.Y));
        OverlayUi.Label(headline, ad.Headline, (int)(54 * scale), Color.White, TextAnchor.MiddleLeft, bold: true);
        var action = OverlayUi.Place(OverlayUi.Node("Action", _root.Transform), new Vector2(1, 0.5f), new Vector2(-24 * scale, 0), new Vector2(size.X * 0.3f, size.Y * 0.66f));
        OverlayUi.Panel(action, ad.Accent);
        OverlayUi.Label(OverlayUi.Stretch(OverlayUi.Node("Text", action.Transform)), ad.CallToAction, (int)(44 * scale), new Color(0.1f, 0.08f, 0.1f), TextAnchor.MiddleCenter, bold: true);
        var badge = OverlayUi.Place(OverlayUi.Node("AdBadge", _root.Transform), new Vector2(0, 1), Vector2.Zero, new Vector2(60 * scale, 36 * scale));
        OverlayUi.Panel(badge, new Color(1f, 0.85f, 0.2f));
        OverlayUi.Label(OverlayUi.Stretch(OverlayUi.Node("Text", badge.Transform)), "Ad", (int)(26 * scale), Color.Black, TextAnchor.MiddleCenter, bold: true);
    }

    /// <summary>Height in canvas units.</summary>
    public float Height { get; }

    public bool Visible => _root.GameObject.ActiveSelf;

    /// <summary>Where it is on screen, in window pixels.</summary>
    public Engine.Rect Rect => _root.WorldRect;

    public void SetVisible(bool visible) => _root.GameObject.SetActive(visible);

    public void Destroy() => EngineObject.Destroy(_root.GameObject);

    /// <summary>
    /// X runs from left to right and Y from bottom to top. BottomCenter and undefined values both
    /// take the last arm, so a bad position does not throw.
    /// </summary>
    private static Vector2 Anchor(BannerPosition position) => position switch
    {
        BannerPosition.TopLeft => new(0, 1),
        BannerPosition.TopCenter => new(0.5f, 1),
        BannerPosition.TopRight => new(1, 1),
        BannerPosition.Centered => new(0.5f, 0.5f),
        BannerPosition.BottomLeft => new(0, 0),
        BannerPosition.BottomRight => new(1, 0),
        _ => new(0.5f, 0),
    };
}
