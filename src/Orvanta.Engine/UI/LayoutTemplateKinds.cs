/*
 * Turns JSON settings into layout, clipping and scroll-bar components on game objects. Register
 * hands TemplateComponents one build function per component name; nothing is added to an object
 * until such a function runs. Each function adds its component first, then reads the settings,
 * passing the component's present value as the fallback argument. Row, column and grid groups
 * share Group for alignment and padding, and rows and columns also share RowOrColumn. The scroll
 * bar's handle is the one setting resolved later, through RectBelow, because it points at another
 * object.
 */
using System.Text.Json;
using Orvanta.Engine.Templates;

namespace Orvanta.Engine.UI;

/// <summary>The layout, clipping and scroll-bar components an object template may carry:
/// "VerticalLayoutGroup" and "HorizontalLayoutGroup" {"spacing": 8, "padding": [l, r, t, b], "childAlignment": "UpperCenter",
/// "childControlWidth": true, "childControlHeight": true, "childForceExpandWidth": true, "childForceExpandHeight": false},
/// "GridLayoutGroup" {"cellSize": [w, h], "spacing": [x, y], "constraint": "FixedColumnCount", "constraintCount": 3, "startCorner", "startAxis", "padding", "childAlignment"},
/// "LayoutElement" {"minWidth", "minHeight", "preferredWidth", "preferredHeight", "flexibleWidth", "flexibleHeight", "ignoreLayout"},
/// "ContentSizeFitter" {"horizontalFit": "Unconstrained", "verticalFit": "PreferredSize"}, "RectMask2D", "Mask" {"showMaskGraphic": false},
/// "Scrollbar" {"handle": "Sliding Area/Handle", "direction": "BottomToTop", "size": 0.2, "value": 0} (the handle is a path below the bar's own object).</summary>
[TemplateComponentSource]
public static class LayoutTemplateKinds
{
    public static void Register()
    {
        // The component type supplies the starting values, so rows and columns can share one
        // reader even if their defaults differ. The static lambdas capture nothing; what they need
        // arrives as arguments.
        TemplateComponents.Register(nameof(VerticalLayoutGroup), static (go, s, _) => RowOrColumn(go.AddComponent<VerticalLayoutGroup>(), s));
        TemplateComponents.Register(nameof(HorizontalLayoutGroup), static (go, s, _) => RowOrColumn(go.AddComponent<HorizontalLayoutGroup>(), s));
        TemplateComponents.Register(nameof(GridLayoutGroup), static (go, s, _) =>
        {
            var grid = go.AddComponent<GridLayoutGroup>();
            Group(grid, s);
            grid.CellSize = TemplateJson.Vector2(s, "cellSize", grid.CellSize);
            // Spacing is a pair here, one number per axis, while RowOrColumn reads a single number
            // under the same key.
            grid.Spacing = TemplateJson.Vector2(s, "spacing", grid.Spacing);
            grid.StartCorner = TemplateJson.Enum(s, "startCorner", grid.StartCorner);
            grid.StartAxis = TemplateJson.Enum(s, "startAxis", grid.StartAxis);
            grid.ConstraintMode = TemplateJson.Enum(s, "constraint", grid.ConstraintMode);
            grid.ConstraintCount = TemplateJson.Int(s, "constraintCount", grid.ConstraintCount);
        });
        TemplateComponents.Register(nameof(LayoutElement), static (go, s, _) =>
        {
            var e = go.AddComponent<LayoutElement>();
            e.MinWidth = TemplateJson.Float(s, "minWidth", e.MinWidth);
            e.MinHeight = TemplateJson.Float(s, "minHeight", e.MinHeight);
            e.PreferredWidth = TemplateJson.Float(s, "preferredWidth", e.PreferredWidth);
            e.PreferredHeight = TemplateJson.Float(s, "preferredHeight", e.PreferredHeight);
            e.FlexibleWidth = TemplateJson.Float(s, "flexibleWidth", e.FlexibleWidth);
            e.FlexibleHeight = TemplateJson.Float(s, "flexibleHeight", e.FlexibleHeight);
            e.IgnoreLayout = TemplateJson.Bool(s, "ignoreLayout", e.IgnoreLayout);
            e.LayoutPriority = TemplateJson.Int(s, "layoutPriority", e.LayoutPriority);
        });
        TemplateComponents.Register(nameof(ContentSizeFitter), static (go, s, _) =>
        {
            var fitter = go.AddComponent<ContentSizeFitter>();
            fitter.HorizontalFit = TemplateJson.Enum(s, "horizontalFit", fitter.HorizontalFit);
            fitter.VerticalFit = TemplateJson.Enum(s, "verticalFit", fitter.VerticalFit);
        });
        // This kind has no settings to read, so it uses the overload that takes only a name.
        TemplateComponents.Register<RectMask2D>(nameof(RectMask2D));
        TemplateComponents.Register(nameof(Mask), static (go, s, _) =>
        {
            var mask = go.AddComponent<Mask>();
            mask.ShowMaskGraphic = TemplateJson.Bool(s, "showMaskGraphic", mask.ShowMaskGraphic);
        });
        TemplateComponents.Register(nameof(Scrollbar), static (go, s, context) =>
        {
            var bar = go.AddComponent<Scrollbar>();
            // GetComponent finds only what the object already carries, so a graphic must be added
            // before the scroll bar to become its target.
            bar.TargetGraphic = go.GetComponent<Graphic>();
            bar.ScrollDirection = TemplateJson.Enum(s, "direction", bar.ScrollDirection);
            bar.Size = TemplateJson.Float(s, "size", bar.Size);
            // The starting value goes in through the non-notifying setter, so that building a bar
            // does not count as a user's change.
            bar.SetValueWithoutNotify(TemplateJson.Float(s, "value", bar.Value));
            bar.Interactable = TemplateJson.Bool(s, "interactable", bar.Interactable);
            var handle = TemplateJson.String(s, "handle");
            // The path leads to a child that may not exist yet while this object's components are
            // being added, so the lookup waits for AfterBuild. A wrong path therefore throws when
            // the callbacks run, not here. Without the setting, HandleRect is left alone.
            if (handle is not null)
                context.AfterBuild(() => bar.HandleRect = RectBelow(go, handle, "handle"));
        });
    }

    /// <summary>The layout rectangle at a "/"-separated path below an object ("" is the object itself).</summary>
    public static RectTransform RectBelow(GameObject go, string path, string setting)
    {
        // An empty path is answered here without calling Find. For "Sliding Area/Handle", the
        // result is the Handle object under the Sliding Area child.
        var found = path.Length == 0 ? go.Transform : go.Transform.Find(path);
        if (found is null)
            throw new TemplateException($"setting '{setting}': no object '{path}' below '{go.Name}'");
        // The object exists at this point, but may carry a plain transform. The cast then gives
        // null and a separate message, so a template writer can tell a wrong path from a missing
        // "rect" setting.
        return found as RectTransform
            ?? throw new TemplateException($"setting '{setting}': object '{path}' below '{go.Name}' has no layout rectangle (\"rect\": true)");
    }

    private static void RowOrColumn(HorizontalOrVerticalLayoutGroup group, JsonElement s)
    {
        // Group may return early when there is no padding, but that leaves only Group, so the
        // settings below are still read.
        Group(group, s);
        group.Spacing = TemplateJson.Float(s, "spacing", group.Spacing);
        group.ChildControlWidth = TemplateJson.Bool(s, "childControlWidth", group.ChildControlWidth);
        group.ChildControlHeight = TemplateJson.Bool(s, "childControlHeight", group.ChildControlHeight);
        group.ChildForceExpandWidth = TemplateJson.Bool(s, "childForceExpandWidth", group.ChildForceExpandWidth);
        group.ChildForceExpandHeight = TemplateJson.Bool(s, "childForceExpandHeight", group.ChildForceExpandHeight);
    }

    private static void Group(LayoutGroup group, JsonElement s)
    {
        group.ChildAlignment = TemplateJson.Enum(s, "childAlignment", group.ChildAlignment);
        // Without a padding setting the component keeps the padding it was created with. The check
        // also guards GetProperty, which throws on a missing key.
        if (!TemplateJson.Has(s, "padding"))
            return;
        var p = s.GetProperty("padding");
        // There is no short form: a single number or a two-element array is rejected. [8, 8, 4, 2]
        // means left 8, right 8, top 4, bottom 2.
        if (p.ValueKind != JsonValueKind.Array || p.GetArrayLength() != 4)
            throw new TemplateException("setting 'padding' must be [left, right, top, bottom]");
        // Elements must be whole numbers: GetInt32 throws FormatException for 1.5 and
        // InvalidOperationException for a string, neither of which is a TemplateException.
        group.Padding = new RectOffset(p[0].GetInt32(), p[1].GetInt32(), p[2].GetInt32(), p[3].GetInt32());
    }
}
