/*
 * Builds UI nodes from small helpers that chain: Node creates a rect under a parent, Stretch or
 * Place lays it out and hands the same rect back, Panel or Label adds the visible component, and
 * Clickable turns that component into a button.
 */
using System.Numerics;
using Orvanta.Engine;
using Orvanta.Engine.UI;

namespace Orvanta.Platform.Ads;

/// <summary>The few UI pieces the ad views are made of.</summary>
internal static class OverlayUi
{
    public static RectTransform Node(string name, Transform parent) => new GameObject(name, rect: true, parent).RectTransform!;

    public static RectTransform Stretch(RectTransform rt, float inset = 0)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = Vector2.Zero;
        // The size is relative to the stretched anchors, so an inset of 10 gives -20 on each axis,
        // 10 for each side around the centred pivot.
        rt.SizeDelta = new Vector2(-2 * inset, -2 * inset);
        return rt;
    }

    public static RectTransform Place(RectTransform rt, Vector2 anchor, Vector2 position, Vector2 size)
    {
        // Anchors and pivot share one value, so the position runs from that point of the parent to
        // the same point of the node.
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.Pivot = anchor;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    public static Image Panel(RectTransform rt, Color color, Sprite? sprite = null, bool raycast = false)
    {
        var image = rt.GameObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        image.RaycastTarget = raycast;
        return image;
    }

    public static Text Label(RectTransform rt, string value, int size, Color color, TextAnchor alignment, bool bold = false)
    {
        var text = rt.GameObject.AddComponent<Text>();
        // A font that is not found falls back to the default one.
        text.Font = (bold ? Font.Find("DejaVuSans-Bold") : Font.Find("DejaVuSans")) ?? Font.Default;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        text.Value = value;
        return text;
    }

    /// <summary>Makes the node's image a button that calls <paramref name="onClick"/>.</summary>
    public static Button Clickable(Graphic image, Action onClick)
    {
        // Panel leaves raycasts off unless asked, and the button needs them to receive taps.
        image.RaycastTarget = true;
        var button = image.GameObject.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        return button;
    }
}
