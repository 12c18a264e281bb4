using System.Numerics;
using Orvanta.Engine;

namespace Slots;

public abstract partial class LoopScroll
{
    /// <summary>Empties the strip: no cells, no count, indices handed out again; the position stays.</summary>
    public void ClearCells()
    {
        if (!Application.IsPlaying)
            return;
        itemTypeStart = 0;
        itemTypeEnd = 0;
        totalCount = 0;
        objectsToFill = null;
        ReturnAllCells();
    }

    /// <summary>Restarts the strip at <paramref name="offset"/> (from the end when reversed). No cell
    /// is made here: the next cell update fills the strip outward from there.</summary>
    public void RefillCells(int offset = 0)
    {
        if (!Application.IsPlaying || prefabSource is null || m_Content is null)
            return;
        offset = OffsetInStrip(offset, nameof(RefillCells));
        StopMovement();
        itemTypeStart = reverseDirection ? totalCount - offset : offset;
        itemTypeEnd = itemTypeStart;
        // no forced canvas update here: it would move the indices before the strip is refilled
        ReturnAllCells();
        var position = m_Content.AnchoredPosition;
        if (directionSign == -1)
            position.Y = 0;
        else if (directionSign == 1)
            position.X = 0;
        m_Content.AnchoredPosition = position;
    }

    /// <summary>Restarts a finite strip of one cell per row so that it ends at the view's end,
    /// <paramref name="offset"/> cells before the last.</summary>
    public void RefillCellsFromEnd(int offset = 0)
    {
        if (!Application.IsPlaying || prefabSource is null || m_Content is null)
            return;
        if (totalCount < 0 || contentConstraintCount > 1)
            return;
        offset = OffsetInStrip(offset, nameof(RefillCellsFromEnd));
        StopMovement();
        itemTypeEnd = reverseDirection ? offset : totalCount - offset;
        itemTypeStart = itemTypeEnd;
        ReturnAllCells();

        var sizeToFill = directionSign == -1 ? viewRect.Rect.Height : viewRect.Rect.Width;
        var sizeFilled = 0f;
        while (sizeToFill > sizeFilled)
        {
            var size = reverseDirection ? NewItemAtEnd() : NewItemAtStart();
            if (size <= 0)
                break;
            sizeFilled += size;
        }

        var position = m_Content.AnchoredPosition;
        var distance = MathF.Max(0, sizeFilled - sizeToFill);
        if (reverseDirection)
            distance = -distance;
        if (directionSign == -1)
            position.Y = distance;
        else if (directionSign == 1)
            position.X = -distance;
        m_Content.AnchoredPosition = position;
    }

    /// <summary>Gives every present cell its content again from <c>itemTypeStart</c> on; cells past
    /// the end of a strip that got shorter go back to the template source.</summary>
    public void RefreshCells()
    {
        if (!Application.IsPlaying || !IsActive())
            return;
        var content = m_Content!;
        itemTypeEnd = itemTypeStart;
        for (var i = 0; i < content.ChildCount; i++)
        {
            // an endless strip has every index
            if (totalCount < 0 || itemTypeEnd < totalCount)
            {
                dataSource.ProvideData(content.GetChild(i), itemTypeEnd);
                itemTypeEnd++;
            }
            else
            {
                prefabSource?.ReturnObject(content.GetChild(i));
                i--;
            }
        }
    }

    // a finite strip has no cells outside 0 … totalCount: an offset past either end starts at that end
    private int OffsetInStrip(int offset, string operation)
    {
        if (totalCount < 0 || (offset >= 0 && offset <= totalCount))
            return offset;
        var clamped = Math.Clamp(offset, 0, totalCount);
        Log.Warning($"[LoopScroll] {operation}({offset}) on '{Name}' lies outside its {totalCount} cells; starting at {clamped}");
        return clamped;
    }

    private void ReturnAllCells()
    {
        if (m_Content is null || prefabSource is null)
            return;
        for (var i = m_Content.ChildCount - 1; i >= 0; i--)
            prefabSource.ReturnObject(m_Content.GetChild(i));
    }

    /// <summary>Adds one row before the first cell; the row's size, 0 when the strip has none there.</summary>
    protected float NewItemAtStart()
    {
        if (totalCount >= 0 && itemTypeStart - contentConstraintCount < 0)
            return 0;
        var size = 0f;
        for (var i = 0; i < contentConstraintCount; i++)
        {
            itemTypeStart--;
            var item = InstantiateNextItem(itemTypeStart);
            if (item is null)
            {
                itemTypeStart++;
                break;
            }
            item.SetAsFirstSibling();
            size = MathF.Max(GetSize(item), size);
        }

        if (!reverseDirection)
            ShiftContent(GetVector(size));
        GrowThreshold(size);
        return size;
    }

    /// <summary>Completes or adds the row after the last cell; the row's size, 0 when the strip ends there.</summary>
    protected float NewItemAtEnd()
    {
        if (totalCount >= 0 && itemTypeEnd >= totalCount)
            return 0;
        var size = 0f;
        // fill the last row up when it is incomplete
        var count = contentConstraintCount - m_Content!.ChildCount % contentConstraintCount;
        for (var i = 0; i < count; i++)
        {
            var item = InstantiateNextItem(itemTypeEnd);
            if (item is null)
                break;
            size = MathF.Max(GetSize(item), size);
            itemTypeEnd++;
            if (totalCount >= 0 && itemTypeEnd >= totalCount)
                break;
        }

        if (reverseDirection)
            ShiftContent(-GetVector(size));
        GrowThreshold(size);
        return size;
    }

    /// <summary>Removes the first row; its size, 0 when nothing was removed.</summary>
    protected float DeleteItemAtStart()
    {
        // while moving, the start is not trimmed once the strip's last cell is present
        if ((m_Dragging || m_Velocity != Vector2.Zero) && totalCount >= 0 && itemTypeEnd >= totalCount - 1)
            return 0;
        var content = m_Content!;
        if (content.ChildCount == 0 || prefabSource is null)
            return 0;
        var size = 0f;
        for (var i = 0; i < contentConstraintCount; i++)
        {
            var item = (RectTransform)content.GetChild(0);
            size = MathF.Max(GetSize(item), size);
            prefabSource.ReturnObject(item);
            itemTypeStart++;
            if (content.ChildCount == 0)
                break;
        }

        if (!reverseDirection)
            ShiftContent(-GetVector(size));
        return size;
    }

    /// <summary>Removes the last row; its size, 0 when nothing was removed.</summary>
    protected float DeleteItemAtEnd()
    {
        // while moving, the end is not trimmed while the strip's first row is present
        if ((m_Dragging || m_Velocity != Vector2.Zero) && totalCount >= 0 && itemTypeStart < contentConstraintCount)
            return 0;
        var content = m_Content!;
        if (content.ChildCount == 0 || prefabSource is null)
            return 0;
        var size = 0f;
        for (var i = 0; i < contentConstraintCount; i++)
        {
            var item = (RectTransform)content.GetChild(content.ChildCount - 1);
            size = MathF.Max(GetSize(item), size);
            prefabSource.ReturnObject(item);
            itemTypeEnd--;
            if (itemTypeEnd % contentConstraintCount == 0 || content.ChildCount == 0)
                break;
        }

        if (reverseDirection)
            ShiftContent(GetVector(size));
        return size;
    }

    /// <summary>Takes a cell from the template source, appends it to the content keeping its
    /// local placement, activates it and gives it its content. None when the source has no cell.</summary>
    [NotCopied] private bool m_ReportedNoCell;

    private RectTransform? InstantiateNextItem(int index)
    {
        var item = prefabSource?.GetObject()?.RectTransform;
        if (item is null)
        {
            // said once: the view asks again every frame it lacks cells
            if (m_ReportedNoCell)
                return null;
            m_ReportedNoCell = true;
            Log.Error($"[LoopScroll] '{Name}' got no cell for index {index}: its template source names no pool that hands out cells with a layout rectangle");
            return null;
        }
        item.SetParent(m_Content, worldPositionStays: false);
        item.GameObject.SetActive(true);
        dataSource.ProvideData(item, index);
        return item;
    }

    // moving the content and the drag and velocity references together keeps the cells that stay
    // where they were on screen, and keeps the jump from being seen as motion
    private void ShiftContent(Vector2 offset)
    {
        m_Content!.AnchoredPosition += offset;
        m_PrevPosition += offset;
        m_ContentStartPosition += offset;
    }

    private void GrowThreshold(float size)
    {
        if (size > 0 && threshold < size)
            threshold = size * 1.1f;
    }
}
