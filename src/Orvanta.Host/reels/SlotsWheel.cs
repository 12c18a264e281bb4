using System.Numerics;
using Orvanta.Engine;
using Orvanta.Engine.UI;

namespace Slots;

/// <summary>The vertical recycling view: rows stack top to bottom and the strip's index grows
/// downward. The slot reel is one, on an endless strip.</summary>
public class SlotsWheel : LoopScroll
{
    protected override void Awake()
    {
        base.Awake();
        directionSign = -1;
        if (content?.GameObject.GetComponent<GridLayoutGroup>() is { } grid && grid.ConstraintMode != GridLayoutGroup.Constraint.FixedColumnCount)
            Log.Error("[SlotsWheel] unsupported GridLayoutGroup constraint");
    }

    protected override float GetSize(RectTransform item)
    {
        var size = contentSpacing;
        if (m_GridLayout is not null)
            size += m_GridLayout.CellSize.Y;
        else
        {
            LayoutUtility.GetSizes(item, 1, out _, out var preferred, out _);
            size += preferred;
        }
        return size;
    }

    protected override float GetDimension(Vector2 vector) => vector.Y;

    protected override Vector2 GetVector(float value) => new(0, value);

    /// <summary>Adds rows where the view reaches past the content and removes rows that lie more
    /// than <see cref="LoopScroll.threshold"/> beyond it, bottom end first. The boxes are not
    /// recomputed inside the loops: the summed row sizes stand for the content's change.</summary>
    protected override bool UpdateItems(Bounds viewBounds, Bounds contentBounds)
    {
        var changed = false;
        var viewBottom = viewBounds.Min.Y;
        var contentBottom = contentBounds.Min.Y;
        if (viewBottom < contentBottom)
        {
            var size = NewItemAtEnd();
            var totalSize = size;
            while (size > 0 && viewBottom < contentBottom - totalSize)
            {
                size = NewItemAtEnd();
                totalSize += size;
            }
            if (totalSize > 0)
                changed = true;
        }
        else if (viewBottom > contentBottom + threshold)
        {
            var size = DeleteItemAtEnd();
            var totalSize = size;
            while (size > 0 && viewBottom > contentBottom + threshold + totalSize)
            {
                size = DeleteItemAtEnd();
                totalSize += size;
            }
            if (totalSize > 0)
                changed = true;
        }

        var viewTop = viewBounds.Max.Y;
        var contentTop = contentBounds.Max.Y;
        if (viewTop > contentTop)
        {
            var size = NewItemAtStart();
            var totalSize = size;
            while (size > 0 && viewTop > contentTop + totalSize)
            {
                size = NewItemAtStart();
                totalSize += size;
            }
            if (totalSize > 0)
                changed = true;
        }
        else if (viewTop < contentTop - threshold)
        {
            var size = DeleteItemAtStart();
            var totalSize = size;
            while (size > 0 && viewTop < contentTop - threshold - totalSize)
            {
                size = DeleteItemAtStart();
                totalSize += size;
            }
            if (totalSize > 0)
                changed = true;
        }

        return changed;
    }
}
