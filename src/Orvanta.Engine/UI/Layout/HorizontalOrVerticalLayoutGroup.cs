/*
 * Measures children and then places them in a line, with subclasses choosing the direction through
 * isVertical. For an axis, CalcAlongAxis must run first: it stores the group's total sizes, which
 * SetChildrenAlongAxis reads back to share out the real size. Along the line children add up;
 * across it the largest one decides. The child sizes read while measuring are kept in one array
 * per axis, and a flag per axis tells whether the next placing may use them.
 */
namespace Orvanta.Engine.UI;

/// <summary>Lays children out in a row or a column with spacing, optionally sizing them from
/// their layout elements and spreading spare room over flexible children.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float _spacing;
    private bool _childForceExpandWidth = true;
    private bool _childForceExpandHeight = true;
    private bool _childControlWidth = true;
    private bool _childControlHeight = true;

    // each child's sizes as the calculation of an axis read them; the placing on that axis that
    // follows reuses them once instead of asking every child's layout elements again
    [NotCopied] private ChildSizes[] _sizes0 = [];
    [NotCopied] private ChildSizes[] _sizes1 = [];
    /// <summary>
    /// Set at the end of measuring and cleared after placing, so a later placing without a new
    /// measurement reads the children again.
    /// </summary>
    [NotCopied] private bool _sizesFresh0;
    [NotCopied] private bool _sizesFresh1;

    private struct ChildSizes
    {
        /// <summary>
        /// Kept so that SizesOf can tell whether the entry still belongs to the child now at that
        /// index.
        /// </summary>
        public RectTransform? Child;
        public float Min;
        public float Preferred;
        public float Flexible;
    }

    public float Spacing
    {
        get => _spacing;
        set => SetProperty(ref _spacing, value);
    }

    public bool ChildForceExpandWidth
    {
        get => _childForceExpandWidth;
        set => SetProperty(ref _childForceExpandWidth, value);
    }

    public bool ChildForceExpandHeight
    {
        get => _childForceExpandHeight;
        set => SetProperty(ref _childForceExpandHeight, value);
    }

    /// <summary>The group sets its children's widths (otherwise it only places them).</summary>
    public bool ChildControlWidth
    {
        get => _childControlWidth;
        set => SetProperty(ref _childControlWidth, value);
    }

    public bool ChildControlHeight
    {
        get => _childControlHeight;
        set => SetProperty(ref _childControlHeight, value);
    }

    /// <summary>
    /// Sums or maximises the child sizes into the group's own. In a row with padding 20 and spacing
    /// 10, children preferring 50 and 70 give 20 + 60 + 80 - 10 = 150; in a column the preferred
    /// width would be 90.
    /// </summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        var combinedPadding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var controlSize = axis == 0 ? _childControlWidth : _childControlHeight;
        var forceExpand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        var totalMin = (float)combinedPadding;
        var totalPreferred = (float)combinedPadding;
        var totalFlexible = 0f;
        // True when the axis runs across the line: the width of a column or the height of a row.
        var alongOtherAxis = isVertical ^ (axis == 1);
        var children = RectChildren;
        // A reference to the field, so that the larger array assigned below replaces the stored
        // one. Arrays only grow, at least doubling, which keeps reallocations rare.
        ref var sizes = ref axis == 0 ? ref _sizes0 : ref _sizes1;
        if (sizes.Length < children.Count)
            sizes = new ChildSizes[Math.Max(children.Count, sizes.Length * 2)];
        for (var i = 0; i < children.Count; i++)
        {
            GetChildSizes(children[i], axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            sizes[i] = new ChildSizes { Child = children[i], Min = min, Preferred = preferred, Flexible = flexible };
            if (alongOtherAxis)
            {
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + _spacing;
                totalPreferred += preferred + _spacing;
                totalFlexible += flexible;
            }
        }
        if (axis == 0)
            _sizesFresh0 = true;
        else
            _sizesFresh1 = true;
        // The loop added a spacing after each child, but there is none after the last; an empty
        // group added none.
        if (!alongOtherAxis && children.Count > 0)
        {
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        // The finally block drops the measured sizes even if placing throws, so they cannot serve
        // a second pass.
        try
        {
            PlaceChildrenAlongAxis(axis, isVertical);
        }
        finally
        {
            if (axis == 0)
                _sizesFresh0 = false;
            else
                _sizesFresh1 = false;
        }
    }

    private void PlaceChildrenAlongAxis(int axis, bool isVertical)
    {
        var size = RectTransformUtility.Get(RectTransform.Rect.Size, axis);
        var controlSize = axis == 0 ? _childControlWidth : _childControlHeight;
        var forceExpand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        var alignmentOnAxis = GetAlignmentOnAxis(axis);
        var alongOtherAxis = isVertical ^ (axis == 1);
        var children = RectChildren;
        if (alongOtherAxis)
        {
            var innerSize = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            for (var i = 0; i < children.Count; i++)
            {
                var child = children[i];
                SizesOf(child, i, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
                // The child gets the inner size held between its minimum and preferred size; a
                // flexible child may go beyond preferred. With 200 inside, minimum 50 and
                // preferred 120, it gets 120, or 200 if flexible.
                var required = Math.Clamp(innerSize, min, flexible > 0 ? size : preferred);
                var start = GetStartOffset(axis, required);
                if (controlSize)
                {
                    SetChildAlongAxis(child, axis, start, required);
                }
                else
                {
                    // The group leaves the child's size alone and aligns it in its cell: a child
                    // of 40 in a cell of 100 at alignment 0.5 moves by 30.
                    var offsetInCell = (required - RectTransformUtility.Get(child.SizeDelta, axis)) * alignmentOnAxis;
                    SetChildAlongAxis(child, axis, start + offsetInCell);
                }
            }
            return;
        }

        float position = axis == 0 ? Padding.Left : Padding.Top;
        var flexibleMultiplier = 0f;
        var surplus = size - GetTotalPreferredSize(axis);
        // Room beyond the preferred total either shifts the whole line by the alignment, when
        // nothing is flexible, or is shared by weight: 90 spare over weights 1 and 2 gives 30 and
        // 60.
        if (surplus > 0)
        {
            if (GetTotalFlexibleSize(axis) == 0)
                position = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else if (GetTotalFlexibleSize(axis) > 0)
                flexibleMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        // How far children grow from minimum to preferred: totals of 100 and 200 in a size of 150
        // give 0.5. Equal totals are skipped to avoid dividing by zero, and below the minimum the
        // clamp keeps children at their minimum, so the line overflows.
        var minMaxLerp = 0f;
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            minMaxLerp = Math.Clamp((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)), 0f, 1f);
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            SizesOf(child, i, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            var childSize = min + (preferred - min) * minMaxLerp + flexible * flexibleMultiplier;
            if (controlSize)
            {
                SetChildAlongAxis(child, axis, position, childSize);
            }
            else
            {
                var offsetInCell = (childSize - RectTransformUtility.Get(child.SizeDelta, axis)) * alignmentOnAxis;
                SetChildAlongAxis(child, axis, position + offsetInCell);
            }
            position += childSize + _spacing;
        }
    }

    /// <summary>
    /// Uses the measured entry only while the flag is set and the same child is at that index;
    /// otherwise, as when the child list changed in between, it reads the sizes anew.
    /// </summary>
    private void SizesOf(RectTransform child, int index, int axis, bool controlSize, bool forceExpand,
        out float min, out float preferred, out float flexible)
    {
        var sizes = axis == 0 ? _sizes0 : _sizes1;
        var fresh = axis == 0 ? _sizesFresh0 : _sizesFresh1;
        if (fresh && index < sizes.Length && ReferenceEquals(sizes[index].Child, child))
        {
            min = sizes[index].Min;
            preferred = sizes[index].Preferred;
            flexible = sizes[index].Flexible;
            return;
        }
        GetChildSizes(child, axis, controlSize, forceExpand, out min, out preferred, out flexible);
    }

    /// <summary>
    /// A child whose size is not controlled counts with its current size delta as both minimum and
    /// preferred, so its share does not shrink.
    /// </summary>
    private static void GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand,
        out float min, out float preferred, out float flexible)
    {
        if (!controlSize)
        {
            min = RectTransformUtility.Get(child.SizeDelta, axis);
            preferred = min;
            flexible = 0;
        }
        else
        {
            LayoutUtility.GetSizes(child, axis, out min, out preferred, out flexible);
        }
        // Forced expansion gives a weight of at least 1, so children without flexible size share
        // spare room too; a larger weight of their own stays.
        if (forceExpand)
            flexible = MathF.Max(flexible, 1);
    }
}
