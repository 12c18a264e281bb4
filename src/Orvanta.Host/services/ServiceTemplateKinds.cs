using System.Text.Json;
using Orvanta.Engine;
using Orvanta.Engine.Templates;

namespace Orvanta.Host.Services;

/// <summary>The small scene components that object templates may carry, with their settings:
/// "GoRotate" {"speed": 120}, "SlotSprites" {"mSprite": [{"$sprite": "a"}, ...]}, "ResList" {"fonts": [{"$font": "f"}, ...]}, "Rotate".</summary>
public static class ServiceTemplateKinds
{
    public static void Register()
    {
        TemplateComponents.Register<Rotate>(nameof(Rotate));
        TemplateComponents.Register(nameof(GoRotate), static (go, settings, _) =>
        {
            var spin = go.AddComponent<GoRotate>();
            spin.speed = TemplateJson.Int(settings, nameof(GoRotate.speed), spin.speed);
        });
        TemplateComponents.Register(nameof(SlotSprites), static (go, settings, context) =>
            go.AddComponent<SlotSprites>().mSprite = AssetList<Sprite>(settings, nameof(SlotSprites.mSprite), context));
        // fonts travel as text assets of their bytes; one already known by name is shared
        TemplateComponents.Register(nameof(ResList), static (go, settings, context) =>
            go.AddComponent<ResList>().fonts = AssetList<TextAsset>(settings, nameof(ResList.fonts), context)
                .Select(static bytes => Font.Find(bytes.Name) ?? new Font(bytes.Name, bytes.ToArray()))
                .ToList());
    }

    /// <summary>A list of asset references, in order; a reference that is not found is left out
    /// (the context has logged it).</summary>
    internal static List<T> AssetList<T>(JsonElement settings, string name, TemplateContext context) where T : EngineObject
    {
        var list = new List<T>();
        if (settings.ValueKind != JsonValueKind.Object || !settings.TryGetProperty(name, out var items))
            return list;
        if (items.ValueKind != JsonValueKind.Array)
            throw new TemplateException($"setting '{name}' must be a list of asset references");
        foreach (var item in items.EnumerateArray())
        {
            // the context reads one named setting at a time; give each element a name of its own
            using var one = JsonDocument.Parse("{\"item\":" + item.GetRawText() + "}");
            if (context.Asset<T>(one.RootElement, "item") is { } asset)
                list.Add(asset);
        }
        return list;
    }
}
