/*
 * Builds a modal card under the social overlay's root and reports taps through the two callbacks
 * given to the constructor. The frame is made at once with a status line showing; ShowUsers then
 * hides that line and adds the rows, while ShowStatus brings it back with another text. Neither a
 * row nor Cancel closes the card: the owner does that with Destroy, which takes the whole tree
 * down through _root.
 */
using System.Numerics;
using Orvanta.Engine;
using Orvanta.Engine.UI;
using Orvanta.Platform.Ads;

namespace Orvanta.Platform.Social;

/// <summary>The login dialog: the network's test users, one row each, and a cancel button; a
/// backdrop keeps taps from the game while it is open.</summary>
internal sealed class LoginDialog
{
    public const float CardWidth = 1500;
    public const float CardHeight = 1800;
    /// <summary>
    /// Distance from the card's top edge to row 0. Each later row is RowStep lower, so rows start
    /// at 480, 680, 880 and so on, and RowStep minus RowHeight leaves 20 units between them.
    /// </summary>
    public const float FirstRowTop = 480;
    public const float RowStep = 200;
    public const float RowHeight = 180;

    internal static readonly Color Brand = new(0.094f, 0.467f, 0.949f);

    private readonly RectTransform _root;
    private readonly RectTransform _card;
    private readonly Text _status;
    /// <summary>
    /// Receives the chosen user's id, not the name, and can be called again while the dialog stays
    /// open.
    /// </summary>
    private readonly Action<string> _pick;

    public LoginDialog(SocialOverlay overlay, Action<string> pick, Action cancel)
    {
        _pick = pick;
        _root = OverlayUi.Stretch(OverlayUi.Node("LoginDialog", overlay.Root.Transform));
        OverlayUi.Panel(_root, new Color(0.02f, 0.02f, 0.05f, 0.8f), raycast: true);
        _card = OverlayUi.Place(OverlayUi.Node("Card", _root.Transform), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(CardWidth, CardHeight));
        OverlayUi.Panel(_card, Color.White, raycast: true);
        var header = OverlayUi.Place(OverlayUi.Node("Header", _card.Transform), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(CardWidth, 260));
        OverlayUi.Panel(header, Brand);
        OverlayUi.Label(OverlayUi.Place(OverlayUi.Node("Brand", header.Transform), new Vector2(0, 0.5f), new Vector2(80, 0), new Vector2(1000, 200)),
            "facebook", 130, Color.White, TextAnchor.MiddleLeft, bold: true);
        OverlayUi.Label(OverlayUi.Place(OverlayUi.Node("Title", _card.Transform), new Vector2(0.5f, 1), new Vector2(0, -300), new Vector2(CardWidth - 160, 120)),
            "Log in to Orvanta as", 84, new Color(0.1f, 0.1f, 0.12f), TextAnchor.MiddleCenter, bold: true);
        _status = OverlayUi.Label(OverlayUi.Place(OverlayUi.Node("Status", _card.Transform), new Vector2(0.5f, 1), new Vector2(0, -FirstRowTop - 40), new Vector2(CardWidth - 160, 120)),
            "Finding your accounts…", 70, new Color(0.35f, 0.36f, 0.4f), TextAnchor.MiddleCenter);
        var close = OverlayUi.Place(OverlayUi.Node("Cancel", _card.Transform), new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(620, 180));
        OverlayUi.Clickable(OverlayUi.Panel(close, new Color(0.89f, 0.9f, 0.92f)), cancel);
        OverlayUi.Label(OverlayUi.Stretch(OverlayUi.Node("Text", close.Transform)), "Cancel", 80, new Color(0.2f, 0.2f, 0.24f), TextAnchor.MiddleCenter, bold: true);
    }

    /// <summary>One row per test user, in the order given.</summary>
    public void ShowUsers(IReadOnlyList<(string Id, string Name)> users)
    {
        // Rows are only added here, so call this once per dialog: a second call would lay new rows
        // over the old ones. An empty list just hides the status and leaves Cancel.
        _status.GameObject.SetActive(false);
        for (var i = 0; i < users.Count; i++)
        {
            var (id, name) = users[i];
            var row = OverlayUi.Place(OverlayUi.Node("User " + id, _card.Transform), new Vector2(0.5f, 1),
                new Vector2(0, -(FirstRowTop + (RowStep * i))), new Vector2(CardWidth - 200, RowHeight));
            // The id is declared inside the loop body, so each row's handler keeps its own;
            // capturing i would give them all the final count.
            OverlayUi.Clickable(OverlayUi.Panel(row, new Color(0.94f, 0.95f, 0.97f)), () => _pick(id));
            var badge = OverlayUi.Place(OverlayUi.Node("Badge", row.Transform), new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(140, 140));
            OverlayUi.Panel(badge, Brand);
            // The badge shows the first character, so a name must not be empty: the range would
            // throw.
            OverlayUi.Label(OverlayUi.Stretch(OverlayUi.Node("Initial", badge.Transform)), name[..1], 90, Color.White, TextAnchor.MiddleCenter, bold: true);
            OverlayUi.Label(OverlayUi.Place(OverlayUi.Node("Name", row.Transform), new Vector2(0, 0.5f), new Vector2(230, 0), new Vector2(CardWidth - 500, RowHeight)),
                name, 80, new Color(0.1f, 0.1f, 0.12f), TextAnchor.MiddleLeft);
        }
    }

    public void ShowStatus(string text)
    {
        // ShowUsers may have switched the line off, so it is reactivated first; rows already shown
        // stay.
        _status.GameObject.SetActive(true);
        _status.Value = text;
    }

    public void Destroy() => EngineObject.Destroy(_root.GameObject);
}
