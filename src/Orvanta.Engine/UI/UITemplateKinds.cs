using System.Text.Json;
using Orvanta.Engine.Templates;

namespace Orvanta.Engine.UI;

/// <summary>The UI components an object template may carry, with their settings:
/// "Image" {"sprite": {"$sprite": "bg"}, "color": "#rrggbb", "imageType": "Sliced", "preserveAspect": true, "raycastTarget": false},
/// "Text" {"text": "...", "font": {"$font": "DejaVuSans-Bold"}, "fontSize": 96, "color": ..., "alignment": "MiddleCenter", "lineSpacing": 1},
/// "Button" {"interactable": true} (its target graphic is the object's own image),
/// "Outline" and "Shadow" {"effectColor": ..., "effectDistance": [x, y]}.</summary>
[TemplateComponentSource]
public static class UITemplateKinds
{
    public static void Register()
    {
        TemplateComponents.Register(nameof(Image), static (go, s, context) =>
        {
            var image = go.AddComponent<Image>();
            image.Sprite = context.Sprite(s, "sprite");
            image.Color = TemplateJson.Color(s, "color", image.Color);
            image.Type = TemplateJson.Enum(s, "imageType", image.Type);
            image.PreserveAspect = TemplateJson.Bool(s, "preserveAspect", image.PreserveAspect);
            image.RaycastTarget = TemplateJson.Bool(s, "raycastTarget", image.RaycastTarget);
        });
        TemplateComponents.Register(nameof(Text), static (go, s, context) =>
        {
            var text = go.AddComponent<Text>();
            text.Value = TemplateJson.String(s, "text", text.Value) ?? "";
            text.Font = FontOf(s, context);
            text.FontSize = TemplateJson.Int(s, "fontSize", text.FontSize);
            text.Color = TemplateJson.Color(s, "color", text.Color);
            text.Alignment = TemplateJson.Enum(s, "alignment", text.Alignment);
            text.LineSpacing = TemplateJson.Float(s, "lineSpacing", text.LineSpacing);
            text.RaycastTarget = TemplateJson.Bool(s, "raycastTarget", text.RaycastTarget);
        });
        TemplateComponents.Register(nameof(Button), static (go, s, _) =>
        {
            var button = go.AddComponent<Button>();
            button.TargetGraphic = go.GetComponent<Graphic>();
            button.Interactable = TemplateJson.Bool(s, "interactable", button.Interactable);
        });
        TemplateComponents.Register(nameof(Outline), static (go, s, _) => Effect(go.AddComponent<Outline>(), s));
        TemplateComponents.Register(nameof(Shadow), static (go, s, _) => Effect(go.AddComponent<Shadow>(), s));
    }

    // fonts travel as text assets of their bytes; one already known by name is shared
    private static Font? FontOf(JsonElement settings, TemplateContext context)
    {
        if (context.Font(settings, "font") is not { } bytes)
            return null;
        if (Font.Find(bytes.Name) is { } known)
            return known;
        var font = new Font(bytes.Name, bytes.Bytes.ToArray());
        Font.Register(font);
        return font;
    }

    private static void Effect(Shadow effect, JsonElement s)
    {
        effect.EffectColor = TemplateJson.Color(s, "effectColor", effect.EffectColor);
        effect.EffectDistance = TemplateJson.Vector2(s, "effectDistance", effect.EffectDistance);
    }
}
