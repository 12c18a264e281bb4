using System.Collections;
using System.Numerics;
using Orvanta.Engine;

namespace Slots;

public abstract partial class LoopScroll
{
    /// <summary>Scrolls at <paramref name="speed"/> units per second (scaled time) until the cell
    /// <paramref name="index"/> sits at the view's leading edge. Ignored for a speed of 0 or less, or
    /// an index outside a finite strip. Any other task of the view ends first.</summary>
    public void SrollToCell(int index, float speed)
    {
        if (totalCount >= 0 && (index < 0 || index >= totalCount))
            return;
        if (speed <= 0)
            return;
        StopAllTasks();
        StartTask(ScrollToCellCoroutine(index, speed));
    }

    private IEnumerator ScrollToCellCoroutine(int index, float speed)
    {
        var needMoving = true;
        while (needMoving)
        {
            yield return null;
            // the pointer has the content while it drags
            if (m_Dragging)
                continue;
            var step = Time.DeltaTime * speed;
            var move = 0f;
            if (index < itemTypeStart)
            {
                move = -step;
            }
            else if (index >= itemTypeEnd)
            {
                move = step;
            }
            else
            {
                var view = viewRect.Rect;
                m_ViewBounds = new Bounds(new Vector3(view.Center, 0), new Vector3(view.Size, 0));
                var item = GetBounds4Item(index);
                var gap = 0f;
                if (directionSign == -1)
                    gap = reverseDirection ? m_ViewBounds.Min.Y - item.Min.Y : m_ViewBounds.Max.Y - item.Max.Y;
                else if (directionSign == 1)
                    gap = reverseDirection ? item.Max.X - m_ViewBounds.Max.X : item.Min.X - m_ViewBounds.Min.X;
                if (MathF.Abs(gap) < step)
                {
                    move = gap;
                    needMoving = false;
                }
                else
                {
                    move = gap > 0 ? step : -step;
                }
            }
            // set directly, then the cells the move uncovered are made at once: left to the elastic
            // return of the late update, they would pull the content back off the cell it stopped on
            if (move != 0)
            {
                ShiftContent(GetVector(move));
                UpdateBounds(true);
            }
        }
        StopMovement();
        UpdatePrevData();
    }
}
