using Orvanta.Engine;
using Orvanta.Engine.Templates;

namespace Orvanta.Host.Slots;

/// <summary>The reel and canvas components object templates may carry, with their settings:
/// "DrawPicture" {"ClearRatio": 0.5, "Pen_Colour": "#ffffff00", "Pen_Width": 20, "Drawing_Layers": [8]}
/// (layer numbers; the camera is the scene's, so scripts set <c>DrawCam</c>). Put it after the
/// object's "SpriteRenderer": it takes the sprite when it is created.</summary>
public static class ReelTemplateKinds
{
    public static void Register()
    {
        TemplateComponents.Register(nameof(DrawPicture), static (go, s, _) =>
        {
            var picture = go.AddComponent<DrawPicture>();
            picture.ClearRatio = TemplateJson.Float(s, nameof(DrawPicture.ClearRatio), picture.ClearRatio);
            picture.Pen_Colour = TemplateJson.Color(s, nameof(DrawPicture.Pen_Colour), picture.Pen_Colour);
            picture.Pen_Width = TemplateJson.Int(s, nameof(DrawPicture.Pen_Width), picture.Pen_Width);
            picture.Drawing_Layers = Layers(s, nameof(DrawPicture.Drawing_Layers), picture.Drawing_Layers);
        });
    }

    private static LayerMask Layers(System.Text.Json.JsonElement settings, string name, LayerMask fallback)
    {
        if (settings.ValueKind != System.Text.Json.JsonValueKind.Object || !settings.TryGetProperty(name, out var list))
            return fallback;
        if (list.ValueKind != System.Text.Json.JsonValueKind.Array)
            throw new TemplateException($"setting '{name}' must be a list of layer numbers from 0 to 31");
        var mask = 0;
        foreach (var layer in list.EnumerateArray())
        {
            if (!layer.TryGetInt32(out var n) || n is < 0 or > 31)
                throw new TemplateException($"setting '{name}' must be a list of layer numbers from 0 to 31");
            mask |= 1 << n;
        }
        return new LayerMask(mask);
    }
}
