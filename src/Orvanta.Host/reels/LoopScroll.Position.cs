using System.Numerics;
using Orvanta.Engine;
using Orvanta.Engine.UI;

namespace Slots;

public abstract partial class LoopScroll
{
    /// <summary>The content's place in the whole strip, 0 to 1 per axis (0.5 on an endless or empty strip).</summary>
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float horizontalNormalizedPosition
    {
        get
        {
            UpdateBounds(false);
            var present = itemTypeEnd - itemTypeStart;
            if (totalCount <= 0 || present <= 0)
                return 0.5f;
            // the cells present stand for the whole strip at their average size
            var elementSize = m_ContentBounds.Size.X / present;
            var totalSize = elementSize * totalCount;
            var start = m_ContentBounds.Min.X - elementSize * itemTypeStart;
            if (totalSize <= m_ViewBounds.Size.X)
                return start < m_ViewBounds.Min.X ? 1 : 0;
            return (m_ViewBounds.Min.X - start) / (totalSize - m_ViewBounds.Size.X);
        }
        set => SetNormalizedPosition(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get
        {
            UpdateBounds(false);
            var present = itemTypeEnd - itemTypeStart;
            if (totalCount <= 0 || present <= 0)
                return 0.5f;
            var elementSize = m_ContentBounds.Size.Y / present;
            var totalSize = elementSize * totalCount;
            var start = m_ContentBounds.Max.Y + elementSize * itemTypeStart;
            if (totalSize <= m_ViewBounds.Size.Y)
                return start > m_ViewBounds.Max.Y ? 1 : 0;
            return (start - m_ViewBounds.Max.Y) / (totalSize - m_ViewBounds.Size.Y);
        }
        set => SetNormalizedPosition(value, 1);
    }

    private void SetHorizontalNormalizedPosition(float value) => SetNormalizedPosition(value, 0);

    private void SetVerticalNormalizedPosition(float value) => SetNormalizedPosition(value, 1);

    /// <summary>Moves the content so the strip sits at <paramref name="value"/> on one axis; a move of
    /// 0.01 or less is not made. Nothing happens on an endless or empty strip.</summary>
    private void SetNormalizedPosition(float value, int axis)
    {
        var present = itemTypeEnd - itemTypeStart;
        if (totalCount <= 0 || present <= 0 || m_Content is null)
            return;
        EnsureLayoutHasRebuilt();
        UpdateBounds(false);

        var localPosition = m_Content.LocalPosition;
        var newLocalPosition = localPosition[axis];
        float elementSize;
        float start;
        if (axis == 0)
        {
            elementSize = m_ContentBounds.Size.X / present;
            var totalSize = elementSize * totalCount;
            start = m_ContentBounds.Min.X - elementSize * itemTypeStart;
            newLocalPosition += m_ViewBounds.Min.X - value * (totalSize - m_ViewBounds.Size.X) - start;
        }
        else
        {
            elementSize = m_ContentBounds.Size.Y / present;
            var totalSize = elementSize * totalCount;
            start = m_ContentBounds.Max.Y + elementSize * itemTypeStart;
            newLocalPosition -= start - value * (totalSize - m_ViewBounds.Size.Y) - m_ViewBounds.Max.Y;
        }

        var move = newLocalPosition - localPosition[axis];
        if (MathF.Abs(move) <= 0.01f)
            return;
        m_Velocity[axis] = 0;
        if (CanJump(axis, move))
        {
            JumpTo(axis, start + move, elementSize);
            return;
        }
        localPosition[axis] = newLocalPosition;
        m_Content.LocalPosition = localPosition;
        UpdateBounds(true);
    }

    /// <summary>A move that leaves every present cell far out of sight: walking there would make and
    /// return a cell for every row in between (thousands for a scroll bar dragged across a long strip).</summary>
    private bool CanJump(int axis, float move)
    {
        if (prefabSource is null || reverseDirection || contentConstraintCount != 1)
            return false;
        if (directionSign != (axis == 0 ? 1 : -1))
            return false;
        var contentExtent = axis == 0 ? m_ContentBounds.Size.X : m_ContentBounds.Size.Y;
        var viewExtent = axis == 0 ? m_ViewBounds.Size.X : m_ViewBounds.Size.Y;
        return MathF.Abs(move) > contentExtent + viewExtent;
    }

    /// <summary>Restarts the strip at the first cell the window shows once the strip's leading edge
    /// is at <paramref name="stripStart"/> (window space), placed where that cell would be; the next
    /// cell update fills the rest.</summary>
    private void JumpTo(int axis, float stripStart, float elementSize)
    {
        var content = m_Content!;
        var viewEdge = axis == 0 ? m_ViewBounds.Min.X : m_ViewBounds.Max.Y;
        var rows = axis == 0 ? (viewEdge - stripStart) / elementSize : (stripStart - viewEdge) / elementSize;
        var first = Math.Clamp((int)MathF.Floor(rows), 0, totalCount - 1);
        itemTypeStart = first;
        itemTypeEnd = first;
        ReturnAllCells();
        // the layout lets go of the returned cells' size before the content's edge is measured
        Canvas.ForceUpdateCanvases();
        var edge = GetBounds();
        var localPosition = content.LocalPosition;
        if (axis == 0)
            localPosition.X += stripStart + elementSize * first - edge.Min.X;
        else
            localPosition.Y += stripStart - elementSize * first - edge.Max.Y;
        content.LocalPosition = localPosition;
        UpdateBounds(true);
    }
}
