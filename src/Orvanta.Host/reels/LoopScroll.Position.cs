using System.Numerics;
using Orvanta.Engine;

namespace Orvanta.Host.Slots;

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
        if (axis == 0)
        {
            var elementSize = m_ContentBounds.Size.X / present;
            var totalSize = elementSize * totalCount;
            var start = m_ContentBounds.Min.X - elementSize * itemTypeStart;
            newLocalPosition += m_ViewBounds.Min.X - value * (totalSize - m_ViewBounds.Size.X) - start;
        }
        else
        {
            var elementSize = m_ContentBounds.Size.Y / present;
            var totalSize = elementSize * totalCount;
            var start = m_ContentBounds.Max.Y + elementSize * itemTypeStart;
            newLocalPosition -= start - value * (totalSize - m_ViewBounds.Size.Y) - m_ViewBounds.Max.Y;
        }

        if (MathF.Abs(localPosition[axis] - newLocalPosition) > 0.01f)
        {
            localPosition[axis] = newLocalPosition;
            m_Content.LocalPosition = localPosition;
            m_Velocity[axis] = 0;
            UpdateBounds(true);
        }
    }
}
