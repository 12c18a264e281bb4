/*
 * Lays out a modal share card under the social overlay's root from the link and texts it is given,
 * and leaves posting and closing to its owner: both buttons only run the constructor's callbacks.
 * The card is complete without its picture, which shows as a grey square until ShowPicture puts in
 * a sprite, so the picture can arrive late or not at all. Destroy removes the whole tree through
 * _root.
 */
using System.Numerics;
using Orvanta.Engine;
using Orvanta.Engine.UI;
using Orvanta.Platform.Ads;

namespace Orvanta.Platform.Social;

/// <summary>The share dialog: the link's preview (picture, title, description, address) and
/// the Post and Cancel buttons.</summary>
internal sealed class ShareDialog
{
    public const float CardWidth = 2200;
    public const float CardHeight = 1400;

    private readonly RectTransform _root;
    private readonly Image _picture;

    public ShareDialog(SocialOverlay overlay, Uri? link, string title, string description, Action post, Action cancel)
    {
        _root = OverlayUi.Stretch(OverlayUi.Node("ShareDialog", overlay.Root.Transform));
        OverlayUi.Panel(_root, new Color(0.02f, 0.02f, 0.05f, 0.8f), raycast: true);
        var card = OverlayUi.Place(OverlayUi.Node("Card", _root.Transform), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(CardWidth, CardHeight));
        OverlayUi.Panel(card, Color.White, raycast: true);
        var header = OverlayUi.Place(OverlayUi.Node("Header", card.Transform), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(CardWidth, 220));
        OverlayUi.Panel(header, LoginDialog.Brand);
        OverlayUi.Label(OverlayUi.Place(OverlayUi.Node("Title", header.Transform), new Vector2(0, 0.5f), new Vector2(80, 0), new Vector2(1600, 180)),
            "Share on Facebook", 100, Color.White, TextAnchor.MiddleLeft, bold: true);

        var preview = OverlayUi.Place(OverlayUi.Node("Preview", card.Transform), new Vector2(0.5f, 1), new Vector2(0, -300), new Vector2(CardWidth - 160, 700));
        OverlayUi.Panel(preview, new Color(0.95f, 0.96f, 0.97f));
        _picture = OverlayUi.Panel(OverlayUi.Place(OverlayUi.Node("Picture", preview.Transform), new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(620, 620)),
            new Color(0.82f, 0.84f, 0.88f));
        // The picture's left margin of 40, its width of 620 and a gap of 60 make 720. The text
        // then gets 2200 - 160 - 720 - 40 = 1280: the preview is 2040 wide and the last 40 is the
        // right margin.
        var textLeft = 720f;
        var textWidth = CardWidth - 160 - textLeft - 40;
        // The title must not be null. When it is empty the link's full address takes its place,
        // and with no link either the line is blank.
        OverlayUi.Label(OverlayUi.Place(OverlayUi.Node("LinkTitle", preview.Transform), new Vector2(0, 1), new Vector2(textLeft, -40), new Vector2(textWidth, 200)),
            title.Length > 0 ? title : link?.AbsoluteUri ?? "", 84, new Color(0.1f, 0.1f, 0.12f), TextAnchor.UpperLeft, bold: true);
        OverlayUi.Label(OverlayUi.Place(OverlayUi.Node("Description", preview.Transform), new Vector2(0, 1), new Vector2(textLeft, -260), new Vector2(textWidth, 300)),
            description, 66, new Color(0.3f, 0.31f, 0.35f), TextAnchor.UpperLeft);
        // Shows the host alone, in capitals; without a link it is blank, as ?. skips the whole
        // chain. A link has to be absolute, because Uri.Host throws for a relative one.
        OverlayUi.Label(OverlayUi.Place(OverlayUi.Node("Address", preview.Transform), new Vector2(0, 0), new Vector2(textLeft, 30), new Vector2(textWidth, 100)),
            link?.Host.ToUpperInvariant() ?? "", 58, new Color(0.45f, 0.46f, 0.5f), TextAnchor.MiddleLeft);

        // The buttons are centred 380 to either side of the middle; at 620 wide each spans 70 to
        // 690 on its side, which leaves 140 between them.
        var cancelButton = OverlayUi.Place(OverlayUi.Node("Cancel", card.Transform), new Vector2(0.5f, 0), new Vector2(-380, 80), new Vector2(620, 200));
        OverlayUi.Clickable(OverlayUi.Panel(cancelButton, new Color(0.89f, 0.9f, 0.92f)), cancel);
        OverlayUi.Label(OverlayUi.Stretch(OverlayUi.Node("Text", cancelButton.Transform)), "Cancel", 80, new Color(0.2f, 0.2f, 0.24f), TextAnchor.MiddleCenter, bold: true);
        var postButton = OverlayUi.Place(OverlayUi.Node("Post", card.Transform), new Vector2(0.5f, 0), new Vector2(380, 80), new Vector2(620, 200));
        OverlayUi.Clickable(OverlayUi.Panel(postButton, LoginDialog.Brand), post);
        OverlayUi.Label(OverlayUi.Stretch(OverlayUi.Node("Text", postButton.Transform)), "Post", 80, Color.White, TextAnchor.MiddleCenter, bold: true);
    }

    public void ShowPicture(Sprite sprite)
    {
        _picture.Sprite = sprite;
        // The placeholder grey has to give way to white, or it would tint the sprite.
        _picture.Color = Color.White;
    }

    public void Destroy() => EngineObject.Destroy(_root.GameObject);
}
