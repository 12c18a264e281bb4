/*
 * Builds the whole node tree of one full-screen ad in its constructor and afterwards only changes
 * it through small setters. It keeps no time and decides nothing about rewards: LocalAdMediation
 * creates it in Present, feeds it status, progress and close button from Step, and calls Destroy
 * when the ad closes. Taps travel the other way, through the two callbacks given to the
 * constructor. The slot must already hold its ad at construction and is not read by the view
 * afterwards.
 */
using System.Numerics;
using Orvanta.Engine;
using Orvanta.Engine.UI;

namespace Orvanta.Platform.Ads;

/// <summary>An interstitial or rewarded video over the whole screen: a backdrop that keeps
/// taps from the game, the creative with its texts and call to action, a status line, a
/// progress bar for a video, and the close button.</summary>
internal sealed class FullScreenAdView
{
    /// <summary>
    /// Every other node hangs below this one, directly or through the card, so it is the only
    /// handle Destroy needs.
    /// </summary>
    private readonly RectTransform _root;
    private readonly GameObject _close;
    private readonly Text _status;
    /// <summary>
    /// Null for an interstitial, which has no progress bar.
    /// </summary>
    private readonly Image? _progress;
    /// <summary>
    /// Set only for a video that has a picture; a video without one still gets the progress bar.
    /// </summary>
    private readonly RawImage? _moving;

    public FullScreenAdView(AdOverlay overlay, AdSlot slot, Action onClick, Action onClose)
    {
        var ad = slot.Ad!;
        var video = slot.Format == AdFormat.RewardedVideo;
        _root = OverlayUi.Stretch(OverlayUi.Node(video ? "RewardedVideo " + slot.UnitId : "Interstitial " + slot.UnitId, overlay.Root.Transform));
        OverlayUi.Panel(_root, new Color(0.02f, 0.02f, 0.04f, 0.92f), raycast: true);

        // The card takes 82% of the overlay's width in 16:9: an overlay 2000 wide gives 1640 by
        // 922.5. From about 3171 on, the width stays at 2600 and the height at 1462.5.
        var width = MathF.Min(overlay.Width * 0.82f, 2600f);
        var card = OverlayUi.Place(OverlayUi.Node("Creative", _root.Transform), new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(width, MathF.Min(width * 9f / 16f, 1640f)));
        // Only a video with a picture uses a RawImage, because SetProgress zooms by moving its
        // UvRect. Otherwise a plain panel is used, in the ad's background colour when there is no
        // picture.
        if (video && slot.Picture is { } frame)
        {
            // the "video": its picture slowly zooms in as it plays
            _moving = card.GameObject.AddComponent<RawImage>();
            _moving.Texture = frame.Texture;
            OverlayUi.Clickable(_moving, onClick);
        }
        else
            OverlayUi.Clickable(OverlayUi.Panel(card, slot.Picture is null ? ad.Background : Color.White, slot.Picture), onClick);

        var band = OverlayUi.Place(OverlayUi.Node("Band", card.Transform), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(card.SizeDelta.X, 420));
        OverlayUi.Panel(band, new Color(0, 0, 0, 0.55f));
        var headline = OverlayUi.Place(OverlayUi.Node("Headline", band.Transform), new Vector2(0, 1), new Vector2(70, -40), new Vector2(card.SizeDelta.X * 0.6f, 180));
        OverlayUi.Label(headline, ad.Headline, 120, Color.White, TextAnchor.MiddleLeft, bold: true);
        var body = OverlayUi.Place(OverlayUi.Node("Body", band.Transform), new Vector2(0, 0), new Vector2(70, 50), new Vector2(card.SizeDelta.X * 0.6f, 150));
        OverlayUi.Label(body, ad.Body, 72, new Color(0.9f, 0.9f, 0.95f), TextAnchor.MiddleLeft);
        var action = OverlayUi.Place(OverlayUi.Node("Action", band.Transform), new Vector2(1, 0.5f), new Vector2(-70, 0), new Vector2(640, 220));
        OverlayUi.Clickable(OverlayUi.Panel(action, ad.Accent), onClick);
        OverlayUi.Label(OverlayUi.Stretch(OverlayUi.Node("Text", action.Transform)), ad.CallToAction, 92, new Color(0.1f, 0.08f, 0.1f), TextAnchor.MiddleCenter, bold: true);

        var badge = OverlayUi.Place(OverlayUi.Node("AdBadge", card.Transform), new Vector2(0, 1), new Vector2(0, 0), new Vector2(150, 90));
        OverlayUi.Panel(badge, new Color(1f, 0.85f, 0.2f));
        OverlayUi.Label(OverlayUi.Stretch(OverlayUi.Node("Text", badge.Transform)), "Ad", 64, Color.Black, TextAnchor.MiddleCenter, bold: true);

        var status = OverlayUi.Place(OverlayUi.Node("Status", _root.Transform), new Vector2(0, 1), new Vector2(80, -50), new Vector2(1800, 160));
        // Starts empty; Present runs Step right after construction, which writes the first
        // countdown text.
        _status = OverlayUi.Label(status, "", 88, Color.White, TextAnchor.MiddleLeft, bold: true);

        if (video)
        {
            var track = OverlayUi.Place(OverlayUi.Node("Progress", card.Transform), new Vector2(0.5f, 0), new Vector2(0, -60), new Vector2(card.SizeDelta.X, 36));
            OverlayUi.Panel(track, new Color(1, 1, 1, 0.25f));
            _progress = OverlayUi.Panel(OverlayUi.Stretch(OverlayUi.Node("Fill", track.Transform)), ad.Accent);
            _progress.Type = Image.ImageType.Filled;
            _progress.FillMethodKind = Image.FillMethod.Horizontal;
            _progress.FillOrigin = Image.Origin.Start;
            _progress.FillAmount = 0;
        }

        var close = OverlayUi.Place(OverlayUi.Node("Close", _root.Transform), new Vector2(1, 1), new Vector2(-60, -40), new Vector2(190, 190));
        OverlayUi.Clickable(OverlayUi.Panel(close, new Color(0.12f, 0.12f, 0.16f, 0.95f)), onClose);
        OverlayUi.Label(OverlayUi.Stretch(OverlayUi.Node("Text", close.Transform)), "×", 150, Color.White, TextAnchor.MiddleCenter, bold: true);
        _close = close.GameObject;
    }

    /// <summary>
    /// More than a matter of looks: LocalAdMediation reads this to decide whether the ad may be
    /// closed, so hiding the button also blocks Escape.
    /// </summary>
    public bool CloseShown => _close.ActiveSelf;

    public string Status => _status.Value;

    public void ShowClose(bool shown) => _close.SetActive(shown);

    public void SetStatus(string text) => _status.Value = text;

    /// <summary>
    /// Expects a fraction from 0 to 1, which Step ensures by clamping. Without a bar or moving
    /// picture it does nothing.
    /// </summary>
    public void SetProgress(float fraction)
    {
        if (_progress is not null)
            _progress.FillAmount = fraction;
        if (_moving is not null)
        {
            // The visible window shrinks as the fraction grows: at 0.5 zoom is 0.09 and the window
            // 0.91 wide, at 1 it is 0.18 and 0.82. The offsets are smaller than the zoom, so the
            // window stays inside the picture.
            var zoom = 0.18f * fraction;
            _moving.UvRect = new Rect(zoom * 0.5f, zoom * 0.35f, 1 - zoom, 1 - zoom);
        }
    }

    public void Destroy() => EngineObject.Destroy(_root.GameObject);
}
