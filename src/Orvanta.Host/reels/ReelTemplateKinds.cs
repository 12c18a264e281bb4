/*
 * Turns the JSON settings of object templates into configured components. Register ties each
 * component name to a builder, which adds the component to the object and copies settings over the
 * values the new component already holds. For the scroll view, View works in two stages: plain
 * values are set at once, while references to other objects wait for the context's AfterBuild
 * callback. Settings that fail the checks here raise a TemplateException that names the setting.
 * Nothing is kept between calls; the callbacks capture what they need.
 */
using System.Text.Json;
using Orvanta.Engine;
using Orvanta.Engine.Templates;
using Orvanta.Engine.UI;

namespace Slots;

/// <summary>The reel and canvas components object templates may carry, with their settings:
/// "DrawPicture" {"ClearRatio": 0.5, "Pen_Colour": "#ffffff00", "Pen_Width": 20, "Drawing_Layers": [8]}
/// (layer numbers; the camera is the scene's, so scripts set <c>DrawCam</c>). Put it after the
/// object's "SpriteRenderer": it takes the sprite when it is created.
/// "SlotsWheel" (a vertical recycling view) {"content": "Viewport/Content", "viewport": "Viewport",
/// "verticalScrollbar": "Scrollbar", "verticalScrollbarVisibility": "AutoHideAndExpandViewport", "verticalScrollbarSpacing": 8,
/// "horizontalScrollbar", "horizontalScrollbarVisibility", "horizontalScrollbarSpacing",
/// "totalCount": -1, "threshold": 100, "reverseDirection": false, "rubberScale": 1,
/// "horizontal": false, "vertical": true, "movementType": "Elastic", "elasticity": 0.1, "inertia": true,
/// "decelerationRate": 0.135, "scrollSensitivity": 1,
/// "prefabSource": {"prefabName": "HistoryCell", "prefab": {"$template": "HistoryCell"}, "poolSize": 5}}.
/// Paths name objects below the view's own object.
/// "ScriptScrollCell" {"module": "HistoryPanel", "onIndex": "OnCellIndex", "onReturn": "OnCellReturn"}: a cell
/// a script fills, <c>HistoryPanel.OnCellIndex(cell, index)</c>.</summary>
public static class ReelTemplateKinds
{
    /// <summary>
    /// The keys come from nameof, so renaming one of these classes also changes the name that
    /// templates must use.
    /// </summary>
    public static void Register()
    {
        // View takes the base type LoopScroll, so it sets only what the base declares and nothing
        // particular to SlotsWheel.
        TemplateComponents.Register(nameof(SlotsWheel), static (go, s, context) => View(go.AddComponent<SlotsWheel>(), go, s, context));
        TemplateComponents.Register(nameof(ScriptScrollCell), static (go, s, _) =>
        {
            var cell = go.AddComponent<ScriptScrollCell>();
            // A missing name becomes an empty string, which the cell takes as no function: an
            // index message then only logs a warning, and a return does nothing. Each setter
            // rebuilds the dotted call names, so the order of these three assignments does not
            // matter.
            cell.Module = TemplateJson.String(s, "module") ?? "";
            cell.OnIndex = TemplateJson.String(s, "onIndex") ?? "";
            cell.OnReturn = TemplateJson.String(s, "onReturn") ?? "";
        });
        TemplateComponents.Register(nameof(DrawPicture), static (go, s, _) =>
        {
            var picture = go.AddComponent<DrawPicture>();
            // The component's current value goes in as the fallback, so its defaults stay defined
            // in one place, the component itself.
            picture.ClearRatio = TemplateJson.Float(s, nameof(DrawPicture.ClearRatio), picture.ClearRatio);
            picture.Pen_Colour = TemplateJson.Color(s, nameof(DrawPicture.Pen_Colour), picture.Pen_Colour);
            picture.Pen_Width = TemplateJson.Int(s, nameof(DrawPicture.Pen_Width), picture.Pen_Width);
            picture.Drawing_Layers = Layers(s, nameof(DrawPicture.Drawing_Layers), picture.Drawing_Layers);
        });
        // Chained here so that one call to this method also registers the slot cell and the reel
        // controller.
        SlotTemplateKinds.Register();
    }

    /// <summary>
    /// Builds the mask with one bit per listed layer: [8] gives 256 and [0, 3] gives 1 + 8 = 9. An
    /// absent setting returns the fallback, but an empty list gives mask 0, which is no layer at
    /// all.
    /// </summary>
    private static LayerMask Layers(System.Text.Json.JsonElement settings, string name, LayerMask fallback)
    {
        // The kind is tested first because TryGetProperty throws on an element that is not an
        // object.
        if (settings.ValueKind != System.Text.Json.JsonValueKind.Object || !settings.TryGetProperty(name, out var list))
            return fallback;
        if (list.ValueKind != System.Text.Json.JsonValueKind.Array)
            throw new TemplateException($"setting '{name}' must be a list of layer numbers from 0 to 31");
        var mask = 0;
        foreach (var layer in list.EnumerateArray())
        {
            // The range must be checked before the shift: C# uses only the low five bits of the
            // count for an int, so 32 would silently select layer 0. A fraction such as 1.5 fails
            // TryGetInt32 and is refused too.
            if (!layer.TryGetInt32(out var n) || n is < 0 or > 31)
                throw new TemplateException($"setting '{name}' must be a list of layer numbers from 0 to 31");
            // Combining with OR makes a repeated layer harmless; layer 31 sets the sign bit, so
            // the mask may be negative.
            mask |= 1 << n;
        }
        return new LayerMask(mask);
    }

    private static void View(LoopScroll view, GameObject go, JsonElement s, TemplateContext context)
    {
        view.totalCount = TemplateJson.Int(s, "totalCount", view.totalCount);
        view.threshold = TemplateJson.Float(s, "threshold", view.threshold);
        view.reverseDirection = TemplateJson.Bool(s, "reverseDirection", view.reverseDirection);
        view.rubberScale = TemplateJson.Float(s, "rubberScale", view.rubberScale);
        view.horizontal = TemplateJson.Bool(s, "horizontal", view.horizontal);
        view.vertical = TemplateJson.Bool(s, "vertical", view.vertical);
        view.movementType = TemplateJson.Enum(s, "movementType", view.movementType);
        view.elasticity = TemplateJson.Float(s, "elasticity", view.elasticity);
        view.inertia = TemplateJson.Bool(s, "inertia", view.inertia);
        view.decelerationRate = TemplateJson.Float(s, "decelerationRate", view.decelerationRate);
        view.scrollSensitivity = TemplateJson.Float(s, "scrollSensitivity", view.scrollSensitivity);
        view.horizontalScrollbarVisibility = TemplateJson.Enum(s, "horizontalScrollbarVisibility", view.horizontalScrollbarVisibility);
        view.verticalScrollbarVisibility = TemplateJson.Enum(s, "verticalScrollbarVisibility", view.verticalScrollbarVisibility);
        view.horizontalScrollbarSpacing = TemplateJson.Float(s, "horizontalScrollbarSpacing", view.horizontalScrollbarSpacing);
        view.verticalScrollbarSpacing = TemplateJson.Float(s, "verticalScrollbarSpacing", view.verticalScrollbarSpacing);
        // GetProperty throws when the name is missing, hence the test; without the setting the
        // view keeps the prefab source it has.
        if (TemplateJson.Has(s, "prefabSource"))
            view.prefabSource = PrefabSource(s.GetProperty("prefabSource"), context);

        // The paths are read now and captured by the callback below; a null path means the setting
        // is absent and leaves that reference as it is.
        var contentPath = TemplateJson.String(s, "content");
        var viewportPath = TemplateJson.String(s, "viewport");
        var horizontalBar = TemplateJson.String(s, "horizontalScrollbar");
        var verticalBar = TemplateJson.String(s, "verticalScrollbar");
        // the objects named lie below this one and exist once the whole tree is read
        context.AfterBuild(() =>
        {
            if (contentPath is not null)
                view.content = LayoutTemplateKinds.RectBelow(go, contentPath, "content");
            if (viewportPath is not null)
                view.viewport = LayoutTemplateKinds.RectBelow(go, viewportPath, "viewport");
            if (horizontalBar is not null)
                view.horizontalScrollbar = Bar(go, horizontalBar, "horizontalScrollbar");
            if (verticalBar is not null)
                view.verticalScrollbar = Bar(go, verticalBar, "verticalScrollbar");
        });
    }

    private static LoopScrollPrefabSource PrefabSource(JsonElement s, TemplateContext context)
    {
        // Checked before any read, so a bare string or a list is reported with the shape the
        // setting needs.
        if (s.ValueKind != JsonValueKind.Object)
            throw new TemplateException("setting 'prefabSource' must be an object with prefabName, prefab and poolSize");
        var source = new LoopScrollPrefabSource();
        // The name is the one required text here; poolSize falls back to the new source's own
        // value.
        source.prefabName = TemplateJson.String(s, "prefabName") ?? throw new TemplateException("setting 'prefabSource' needs a prefabName (the pool's name)");
        source.prefab = context.Template(s, "prefab");
        source.poolSize = TemplateJson.Int(s, "poolSize", source.poolSize);
        return source;
    }

    /// <summary>
    /// Runs inside the AfterBuild callback, so a bar without a Scrollbar is reported only once the
    /// tree is built, not while the settings are read.
    /// </summary>
    private static Scrollbar Bar(GameObject go, string path, string setting)
        => LayoutTemplateKinds.RectBelow(go, path, setting).GameObject.GetComponent<Scrollbar>()
            ?? throw new TemplateException($"setting '{setting}': object '{path}' has no Scrollbar");
}
