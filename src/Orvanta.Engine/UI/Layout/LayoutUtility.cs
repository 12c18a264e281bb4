using System.Runtime.CompilerServices;

namespace Orvanta.Engine.UI;

/// <summary>Reads the sizes a rectangle's layout elements report.</summary>
public static class LayoutUtility
{
    private static readonly Func<ILayoutElement, float> s_minWidth = static e => e.MinWidth;
    private static readonly Func<ILayoutElement, float> s_preferredWidth = static e => e.PreferredWidth;
    private static readonly Func<ILayoutElement, float> s_flexibleWidth = static e => e.FlexibleWidth;
    private static readonly Func<ILayoutElement, float> s_minHeight = static e => e.MinHeight;
    private static readonly Func<ILayoutElement, float> s_preferredHeight = static e => e.PreferredHeight;
    private static readonly Func<ILayoutElement, float> s_flexibleHeight = static e => e.FlexibleHeight;

    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => GetLayoutProperty(rect, s_minWidth, 0);
    public static float GetPreferredWidth(RectTransform rect)
        => MathF.Max(GetLayoutProperty(rect, s_minWidth, 0), GetLayoutProperty(rect, s_preferredWidth, 0));
    public static float GetFlexibleWidth(RectTransform rect) => GetLayoutProperty(rect, s_flexibleWidth, 0);
    public static float GetMinHeight(RectTransform rect) => GetLayoutProperty(rect, s_minHeight, 0);
    public static float GetPreferredHeight(RectTransform rect)
        => MathF.Max(GetLayoutProperty(rect, s_minHeight, 0), GetLayoutProperty(rect, s_preferredHeight, 0));
    public static float GetFlexibleHeight(RectTransform rect) => GetLayoutProperty(rect, s_flexibleHeight, 0);

    /// <summary>The value of the highest-priority element with an opinion (value 0 or more);
    /// among equal priorities the largest value.</summary>
    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue)
    {
        var components = rect.GameObject.Components;
        var best = defaultValue;
        var bestPriority = int.MinValue;
        for (var i = 0; i < components.Count; i++)
        {
            if (!LayoutRebuilder.Has(components[i], LayoutRoles.Element))
                continue;
            var element = Unsafe.As<ILayoutElement>(components[i]);
            var priority = element.LayoutPriority;
            if (priority < bestPriority)
                continue;
            var value = property(element);
            if (value < 0)
                continue;
            if (priority > bestPriority)
            {
                best = value;
                bestPriority = priority;
            }
            else if (value > best)
            {
                best = value;
            }
        }
        return best;
    }
}
