/*
 * Picks one size per property from the layout elements on a single object. The single-property
 * getters walk the components through GetLayoutProperty, while GetSizes reads a whole axis in one
 * walk and lets a SizeChoice keep the winners. Both paths carry their own copy of the selection
 * rule, so a change to one must be repeated in the other or their answers drift apart. Nothing
 * here runs the calculation steps, so a group that totals its children answers with the totals of
 * its last calculation.
 */
using System.Runtime.CompilerServices;

namespace Orvanta.Engine.UI;

/// <summary>Reads the sizes a rectangle's layout elements report.</summary>
public static class LayoutUtility
{
    /// <summary>
    /// These delegates capture nothing and are shared by all calls, so choosing the property to
    /// read allocates nothing per call.
    /// </summary>
    private static readonly Func<ILayoutElement, float> s_minWidth = static e => e.MinWidth;
    private static readonly Func<ILayoutElement, float> s_preferredWidth = static e => e.PreferredWidth;
    private static readonly Func<ILayoutElement, float> s_flexibleWidth = static e => e.FlexibleWidth;
    private static readonly Func<ILayoutElement, float> s_minHeight = static e => e.MinHeight;
    private static readonly Func<ILayoutElement, float> s_preferredHeight = static e => e.PreferredHeight;
    private static readonly Func<ILayoutElement, float> s_flexibleHeight = static e => e.FlexibleHeight;

    /// <summary>
    /// Axis 0 is width; any other value is taken as height.
    /// </summary>
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => GetLayoutProperty(rect, s_minWidth, 0);
    /// <summary>
    /// The two walks can be won by different elements. With a minimum of 50 from one and a
    /// preferred width of 30 from another, the result is 50.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect)
        => MathF.Max(GetLayoutProperty(rect, s_minWidth, 0), GetLayoutProperty(rect, s_preferredWidth, 0));
    public static float GetFlexibleWidth(RectTransform rect) => GetLayoutProperty(rect, s_flexibleWidth, 0);
    public static float GetMinHeight(RectTransform rect) => GetLayoutProperty(rect, s_minHeight, 0);
    public static float GetPreferredHeight(RectTransform rect)
        => MathF.Max(GetLayoutProperty(rect, s_minHeight, 0), GetLayoutProperty(rect, s_preferredHeight, 0));
    public static float GetFlexibleHeight(RectTransform rect) => GetLayoutProperty(rect, s_flexibleHeight, 0);

    /// <summary>The value of the highest-priority element with an opinion (value 0 or more);
    /// among equal priorities the largest value.</summary>
    /// <summary>Minimum, preferred (at least the minimum) and flexible size on one axis, as the
    /// three getters give them, read in one walk over the components.</summary>
    public static void GetSizes(RectTransform rect, int axis, out float min, out float preferred, out float flexible)
    {
        var components = rect.GameObject.Components;
        var best = default(SizeChoice);
        for (var i = 0; i < components.Count; i++)
        {
            if (!LayoutRebuilder.Has(components[i], LayoutRoles.Element))
                continue;
            // Unsafe.As checks nothing at run time; the Element role tested just above is what
            // vouches for this cast.
            var element = Unsafe.As<ILayoutElement>(components[i]);
            var priority = element.LayoutPriority;
            if (axis == 0)
                best.Offer(priority, element.MinWidth, element.PreferredWidth, element.FlexibleWidth);
            else
                best.Offer(priority, element.MinHeight, element.PreferredHeight, element.FlexibleHeight);
        }
        min = best.Min.Value;
        preferred = MathF.Max(best.Min.Value, best.Preferred.Value);
        flexible = best.Flexible.Value;
    }

    // the winner of one property: the highest priority that gives a value of 0 or more, the
    // largest value among equals; 0 when no element gives one
    private struct PropertyChoice
    {
        public float Value;
        private int _priority;
        private bool _taken;

        public void Offer(int priority, float value)
        {
            if (value < 0 || (_taken && priority < _priority))
                return;
            // The flag is needed because _priority starts at 0: a first offer of priority -1 would
            // otherwise lose to a priority that no element gave.
            if (!_taken || priority > _priority)
            {
                Value = value;
                _priority = priority;
                _taken = true;
            }
            else if (value > Value)
            {
                Value = value;
            }
        }
    }

    private struct SizeChoice
    {
        /// <summary>
        /// These fields must stay writable: Offer changes the struct in place, and on a readonly
        /// field it would change only a copy.
        /// </summary>
        public PropertyChoice Min;
        public PropertyChoice Preferred;
        public PropertyChoice Flexible;

        public void Offer(int priority, float min, float preferred, float flexible)
        {
            Min.Offer(priority, min);
            Preferred.Offer(priority, preferred);
            Flexible.Offer(priority, flexible);
        }
    }

    /// <summary>
    /// Falls back to defaultValue when no active element gives 0 or more. Offers of (priority 0,
    /// 80), (1, -1), (1, 40) and (1, 60) give 60: 80 is taken, -1 is skipped, 40 replaces 80 on
    /// priority, and 60 beats 40 on size.
    /// </summary>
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
            // Skipped before bestPriority is touched, so a high-priority element without an
            // opinion does not shut out lower ones.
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
