using System.Numerics;
using Orvanta.Engine;
using Orvanta.Engine.UI;

namespace Slots;

public abstract partial class LoopScroll
{
    /// <summary>Recomputes the view and content boxes; with <paramref name="updateItems"/> also adds
    /// and removes cells so they cover the view. The content box is padded to at least the view's size.</summary>
    public void UpdateBounds(bool updateItems = false)
    {
        var view = viewRect.Rect;
        m_ViewBounds = new Bounds(new Vector3(view.Center, 0), new Vector3(view.Size, 0));
        m_ContentBounds = GetBounds();
        if (m_Content is null)
            return;

        // the boxes go in by value: the hook sees them as they were before it changed anything
        if (Application.IsPlaying && updateItems && UpdateItems(m_ViewBounds, m_ContentBounds))
        {
            Canvas.ForceUpdateCanvases();
            m_ContentBounds = GetBounds();
        }

        var contentSize = m_ContentBounds.Size;
        var contentCenter = m_ContentBounds.Center;
        var excess = m_ViewBounds.Size - contentSize;
        var pivot = m_Content.Pivot;
        if (excess.X > 0)
        {
            contentCenter.X -= excess.X * (pivot.X - 0.5f);
            contentSize.X = m_ViewBounds.Size.X;
        }
        if (excess.Y > 0)
        {
            contentCenter.Y -= excess.Y * (pivot.Y - 0.5f);
            contentSize.Y = m_ViewBounds.Size.Y;
        }
        m_ContentBounds.Size = contentSize;
        m_ContentBounds.Center = contentCenter;
    }

    /// <summary>The content's box in the viewing window's space, from the content's four corners.</summary>
    private Bounds GetBounds()
    {
        if (m_Content is null)
            return default;
        m_Content.GetWorldCorners(m_Corners);
        return BoundsInView(m_Corners);
    }

    /// <summary>The box of the cell with that strip index; the zero box when it is not present.</summary>
    protected Bounds GetBounds4Item(int index)
    {
        if (m_Content is null)
            return default;
        var child = index - itemTypeStart;
        if (child < 0 || child >= m_Content.ChildCount)
            return default;
        if (m_Content.GetChild(child) is not RectTransform item)
            return default;
        item.GetWorldCorners(m_Corners);
        return BoundsInView(m_Corners);
    }

    private Bounds BoundsInView(Vector3[] corners)
    {
        var toView = viewRect.WorldToLocal;
        var min = new Vector3(float.MaxValue, float.MaxValue, float.MaxValue);
        var max = new Vector3(float.MinValue, float.MinValue, float.MinValue);
        for (var i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(corners[i], toView);
            min = Vector3.Min(p, min);
            max = Vector3.Max(p, max);
        }
        var bounds = default(Bounds);
        bounds.SetMinMax(min, max);
        return bounds;
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, would have to move back to
    /// stay inside its limits; zero when movement is unrestricted. Horizontally the low edge is
    /// looked at first, vertically the high edge.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (m_MovementType == MovementType.Unrestricted)
            return offset;
        var min = new Vector2(m_ContentBounds.Min.X, m_ContentBounds.Min.Y);
        var max = new Vector2(m_ContentBounds.Max.X, m_ContentBounds.Max.Y);
        if (m_Horizontal)
        {
            min.X += delta.X;
            max.X += delta.X;
            if (min.X > m_ViewBounds.Min.X)
                offset.X = m_ViewBounds.Min.X - min.X;
            else if (max.X < m_ViewBounds.Max.X)
                offset.X = m_ViewBounds.Max.X - max.X;
        }
        if (m_Vertical)
        {
            min.Y += delta.Y;
            max.Y += delta.Y;
            if (max.Y < m_ViewBounds.Max.Y)
                offset.Y = m_ViewBounds.Max.Y - max.Y;
            else if (min.Y > m_ViewBounds.Min.Y)
                offset.Y = m_ViewBounds.Min.Y - min.Y;
        }
        return offset;
    }
}
