using Orvanta.Engine.Templates;

namespace Orvanta.Engine;

/// <summary>The world-space components an object template may carry, with their settings:
/// "SpriteRenderer" {"sprite": {"$sprite": "foil"}, "color": "#rrggbbaa", "sortingOrder": 1},
/// "BoxCollider2D" {"size": [w, h], "offset": [x, y]} (local units; without a size it takes the
/// extent of the object's sprite, else one unit).</summary>
[TemplateComponentSource]
public static class RenderTemplateKinds
{
    public static void Register()
    {
        TemplateComponents.Register(nameof(SpriteRenderer), static (go, s, context) =>
        {
            var renderer = go.AddComponent<SpriteRenderer>();
            renderer.Sprite = context.Sprite(s, "sprite");
            renderer.Color = TemplateJson.Color(s, "color", renderer.Color);
            renderer.SortingOrder = TemplateJson.Int(s, "sortingOrder", renderer.SortingOrder);
        });
        TemplateComponents.Register(nameof(BoxCollider2D), static (go, s, _) =>
        {
            var box = go.AddComponent<BoxCollider2D>();
            var fitted = go.GetComponent<SpriteRenderer>()?.Sprite is { } sprite ? sprite.Bounds.Size : box.Size;
            box.Size = TemplateJson.Vector2(s, "size", fitted);
            box.Offset = TemplateJson.Vector2(s, "offset", box.Offset);
        });
    }
}
