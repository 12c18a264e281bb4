/*
 * Fits the optional scrollbars around the scroll view's window and keeps their size, value and
 * visibility in step with the strip. A rebuild first caches the bar rectangles and flags, the
 * layout calls then size the window and the bars, and the post-layout stage recomputes the boxes
 * and writes the bar values. The decisions rest on m_ViewBounds and m_ContentBounds, shared with
 * the rest of the class, so the boxes are measured again after a step that resizes the window. The
 * property setters only store a value, move the listener where a bar changes, and mark the layout
 * dirty.
 */
using System.Numerics;
using Orvanta.Engine;
using Orvanta.Engine.UI;

namespace Slots;

public abstract partial class LoopScroll
{
    private Scrollbar? m_HorizontalScrollbar;
    private Scrollbar? m_VerticalScrollbar;
    private ScrollbarVisibility m_HorizontalScrollbarVisibility;
    private ScrollbarVisibility m_VerticalScrollbarVisibility;
    private float m_HorizontalScrollbarSpacing;
    private float m_VerticalScrollbarSpacing;

    /// <summary>
    /// This rectangle, the one below and the four expand and size fields are derived by
    /// UpdateCachedData; a change to a bar or its visibility mode reaches the layout code only
    /// after that has run again.
    /// </summary>
    [NotCopied] private RectTransform? m_HorizontalScrollbarRect;
    [NotCopied] private RectTransform? m_VerticalScrollbarRect;
    [NotCopied] private bool m_HSliderExpand;
    [NotCopied] private bool m_VSliderExpand;
    [NotCopied] private float m_HSliderHeight;
    [NotCopied] private float m_VSliderWidth;
    [NotCopied] private readonly DrivenRectTransformTracker m_Tracker = default;
    /// <summary>
    /// The delegates are created on first use and kept, so the listener that gets removed is the
    /// very one that was added.
    /// </summary>
    [NotCopied] private Action<float>? m_OnHorizontalBar;
    [NotCopied] private Action<float>? m_OnVerticalBar;

    public Scrollbar? horizontalScrollbar
    {
        get => m_HorizontalScrollbar;
        set
        {
            // The old bar must lose its listener before the field is overwritten, otherwise it
            // would go on moving this content.
            if (m_HorizontalScrollbar is not null && m_OnHorizontalBar is not null)
                m_HorizontalScrollbar.OnValueChanged.RemoveListener(m_OnHorizontalBar);
            m_HorizontalScrollbar = value;
            // While the view is not active the bar is only stored; HookScrollbars adds the
            // listener to whichever bar is set when it runs.
            if (value is not null && IsActiveAndEnabled)
                value.OnValueChanged.AddListener(m_OnHorizontalBar ??= SetHorizontalNormalizedPosition);
            SetDirtyCaching();
        }
    }

    public Scrollbar? verticalScrollbar
    {
        get => m_VerticalScrollbar;
        set
        {
            if (m_VerticalScrollbar is not null && m_OnVerticalBar is not null)
                m_VerticalScrollbar.OnValueChanged.RemoveListener(m_OnVerticalBar);
            m_VerticalScrollbar = value;
            if (value is not null && IsActiveAndEnabled)
                value.OnValueChanged.AddListener(m_OnVerticalBar ??= SetVerticalNormalizedPosition);
            SetDirtyCaching();
        }
    }

    public ScrollbarVisibility horizontalScrollbarVisibility
    {
        get => m_HorizontalScrollbarVisibility;
        set
        {
            m_HorizontalScrollbarVisibility = value;
            SetDirtyCaching();
        }
    }

    public ScrollbarVisibility verticalScrollbarVisibility
    {
        get => m_VerticalScrollbarVisibility;
        set
        {
            m_VerticalScrollbarVisibility = value;
            SetDirtyCaching();
        }
    }

    /// <summary>Gap between the horizontal bar and the window.</summary>
    public float horizontalScrollbarSpacing
    {
        get => m_HorizontalScrollbarSpacing;
        set
        {
            // The spacing is read directly during layout and is not part of the cached data, so
            // SetDirty is enough here.
            m_HorizontalScrollbarSpacing = value;
            SetDirty();
        }
    }

    /// <summary>Gap between the vertical bar and the window.</summary>
    public float verticalScrollbarSpacing
    {
        get => m_VerticalScrollbarSpacing;
        set
        {
            m_VerticalScrollbarSpacing = value;
            SetDirty();
        }
    }

    /// <summary>
    /// Outside play mode the bar counts as needed. In play the 0.01 tolerance keeps rounding from
    /// calling for a bar: content 300.005 wide in a window of 300 does not. Cells not present count
    /// only along the scrolling axis, which is horizontal when directionSign is 1.
    /// </summary>
    private bool hScrollingNeeded
        => !Application.IsPlaying || m_ContentBounds.Size.X > m_ViewBounds.Size.X + 0.01f || (directionSign == 1 && HasCellsBeyondContent);

    /// <summary>
    /// Same test for the vertical axis, where directionSign is -1. With cells 0 to 4 of 20 exactly
    /// filling the window the sizes are equal, but itemTypeEnd 5 is below 20, so scrolling is still
    /// needed.
    /// </summary>
    private bool vScrollingNeeded
        => !Application.IsPlaying || m_ContentBounds.Size.Y > m_ViewBounds.Size.Y + 0.01f || (directionSign == -1 && HasCellsBeyondContent);

    // cells that exactly fill the window hide the rest of the strip from the content's box
    private bool HasCellsBeyondContent => totalCount < 0 || itemTypeStart > 0 || itemTypeEnd < totalCount;

    // the view takes no part in its parent's layout: -1 is "no opinion" in every dimension
    public float MinWidth => -1;
    public float PreferredWidth => -1;
    public float FlexibleWidth => flexibleWidth;
    public float MinHeight => -1;
    public float PreferredHeight => -1;
    public float FlexibleHeight => -1;
    public int LayoutPriority => -1;

    public float flexibleWidth { get; private set; } = -1;

    public virtual void Rebuild(CanvasUpdate executing)
    {
        // The cached flags must be current before SetLayoutHorizontal reads them.
        if (executing == CanvasUpdate.Prelayout)
            UpdateCachedData();
        if (executing == CanvasUpdate.PostLayout)
        {
            // Passing false leaves the set of cells alone during a rebuild; only the boxes are
            // recomputed, now from final sizes, and the bars are then set from them.
            UpdateBounds(false);
            UpdateScrollbars(Vector2.Zero);
            UpdatePrevData();
            m_HasRebuiltLayout = true;
        }
    }

    public virtual void LayoutComplete() { }

    public virtual void GraphicUpdateComplete() { }

    public virtual void CalculateLayoutInputHorizontal() { }

    public virtual void CalculateLayoutInputVertical() { }

    public virtual void SetLayoutHorizontal()
    {
        m_Tracker.Clear();
        var view = viewRect;
        if (m_HSliderExpand || m_VSliderExpand)
        {
            m_Tracker.Add(this, view, DrivenTransformProperties.Anchors | DrivenTransformProperties.SizeDelta | DrivenTransformProperties.AnchoredPosition);
            // the window fills the view, then gives up room to the bars that are needed
            view.AnchorMin = Vector2.Zero;
            view.AnchorMax = Vector2.One;
            // With the anchors stretched over the parent, a zero SizeDelta makes the window
            // exactly as large as the view, and a negative one below is the room given up to a
            // bar.
            view.SizeDelta = Vector2.Zero;
            view.AnchoredPosition = Vector2.Zero;
            // The content is laid out at the full window size first, so the tests below judge
            // whether it fits without any bar.
            RebuildContentLayout();
            RecomputeBoxes();
        }

        if (m_VSliderExpand && vScrollingNeeded)
        {
            // The narrower window can change the content's layout and so its height, hence the
            // content is rebuilt before the boxes are measured for the horizontal test.
            view.SizeDelta = new Vector2(-(m_VSliderWidth + m_VerticalScrollbarSpacing), view.SizeDelta.Y);
            RebuildContentLayout();
            RecomputeBoxes();
        }

        if (m_HSliderExpand && hScrollingNeeded)
        {
            // Lowering the window can make the vertical bar necessary: content 150 by 95 in a 100
            // by 100 window needs only the horizontal bar, but once that takes 20 the height left
            // is 80, and 95 no longer fits.
            view.SizeDelta = new Vector2(view.SizeDelta.X, -(m_HSliderHeight + m_HorizontalScrollbarSpacing));
            RecomputeBoxes();
        }

        // the vertical bar did not need room at first, but does now that the horizontal one took some
        if (m_VSliderExpand && vScrollingNeeded && view.SizeDelta.X == 0 && view.SizeDelta.Y < 0)
            view.SizeDelta = new Vector2(-(m_VSliderWidth + m_VerticalScrollbarSpacing), view.SizeDelta.Y);
    }

    public virtual void SetLayoutVertical()
    {
        // Relies on the window size set by SetLayoutHorizontal, since the bar lengths depend on
        // which bars turned out to be needed.
        UpdateScrollbarLayout();
        RecomputeBoxes();
    }

    private void RebuildContentLayout()
    {
        if (m_Content is not null)
            LayoutRebuilder.ForceRebuildLayoutImmediate(m_Content);
    }

    /// <summary>
    /// Unlike UpdateBounds, this does not pad the content box to the window's size and never adds
    /// or removes cells.
    /// </summary>
    private void RecomputeBoxes()
    {
        var view = viewRect.Rect;
        m_ViewBounds = new Bounds(new Vector3(view.Center, 0), new Vector3(view.Size, 0));
        m_ContentBounds = GetBounds();
    }

    private void UpdateCachedData()
    {
        var own = Transform;
        m_HorizontalScrollbarRect = m_HorizontalScrollbar?.GameObject.RectTransform;
        m_VerticalScrollbarRect = m_VerticalScrollbar?.GameObject.RectTransform;

        // Expansion needs the window and the bars to be direct children of this object, because
        // their anchors and size deltas are then relative to the same rectangle. A missing bar
        // passes the test, so one bar alone can work. A window that is this object's own rectangle
        // fails it and is never resized here.
        var viewIsChild = ReferenceEquals(viewRect.Parent, own);
        var hScrollbarIsChild = m_HorizontalScrollbarRect is null || ReferenceEquals(m_HorizontalScrollbarRect.Parent, own);
        var vScrollbarIsChild = m_VerticalScrollbarRect is null || ReferenceEquals(m_VerticalScrollbarRect.Parent, own);
        var allAreChildren = viewIsChild && hScrollbarIsChild && vScrollbarIsChild;

        m_HSliderExpand = allAreChildren && m_HorizontalScrollbarRect is not null
            && m_HorizontalScrollbarVisibility == ScrollbarVisibility.AutoHideAndExpandViewport;
        m_VSliderExpand = allAreChildren && m_VerticalScrollbarRect is not null
            && m_VerticalScrollbarVisibility == ScrollbarVisibility.AutoHideAndExpandViewport;
        m_HSliderHeight = m_HorizontalScrollbarRect?.Rect.Height ?? 0;
        m_VSliderWidth = m_VerticalScrollbarRect?.Rect.Width ?? 0;
    }

    private void UpdateScrollbarLayout()
    {
        // Each bar is shaped by the other bar's expand flag: the horizontal one spans the full
        // width and is shortened only when the vertical one is needed, so the two do not meet in
        // the corner.
        if (m_VSliderExpand && m_HorizontalScrollbarRect is { } h)
        {
            m_Tracker.Add(this, h, DrivenTransformProperties.AnchorMinX | DrivenTransformProperties.AnchorMaxX
                | DrivenTransformProperties.SizeDeltaX | DrivenTransformProperties.AnchoredPositionX);
            h.AnchorMin = new Vector2(0, h.AnchorMin.Y);
            h.AnchorMax = new Vector2(1, h.AnchorMax.Y);
            h.AnchoredPosition = new Vector2(0, h.AnchoredPosition.Y);
            // A vertical bar 16 wide with spacing 4 gives a SizeDelta.X of -20, the same amount
            // the window gives up.
            h.SizeDelta = vScrollingNeeded
                ? new Vector2(-(m_VSliderWidth + m_VerticalScrollbarSpacing), h.SizeDelta.Y)
                : new Vector2(0, h.SizeDelta.Y);
        }

        if (m_HSliderExpand && m_VerticalScrollbarRect is { } v)
        {
            m_Tracker.Add(this, v, DrivenTransformProperties.AnchorMinY | DrivenTransformProperties.AnchorMaxY
                | DrivenTransformProperties.SizeDeltaY | DrivenTransformProperties.AnchoredPositionY);
            v.AnchorMin = new Vector2(v.AnchorMin.X, 0);
            v.AnchorMax = new Vector2(v.AnchorMax.X, 1);
            v.AnchoredPosition = new Vector2(v.AnchoredPosition.X, 0);
            v.SizeDelta = hScrollingNeeded
                ? new Vector2(v.SizeDelta.X, -(m_HSliderHeight + m_HorizontalScrollbarSpacing))
                : new Vector2(v.SizeDelta.X, 0);
        }
    }

    /// <summary>Bar sizes show the view's share of the whole strip, although only a few cells exist;
    /// values show the normalized position (0.5 on an endless strip).</summary>
    private void UpdateScrollbars(Vector2 offset)
    {
        if (m_HorizontalScrollbar is { } h)
        {
            // A non-zero offset shortens the bar; a rebuild passes zero.
            h.Size = BarSize(m_ViewBounds.Size.X, offset.X, m_ContentBounds.Size.X);
            // without notifying: the bar's own listener would move the content back onto the rounded value
            h.SetValueWithoutNotify(horizontalNormalizedPosition);
        }
        if (m_VerticalScrollbar is { } v)
        {
            v.Size = BarSize(m_ViewBounds.Size.Y, offset.Y, m_ContentBounds.Size.Y);
            v.SetValueWithoutNotify(verticalNormalizedPosition);
        }
    }

    private float BarSize(float viewSize, float offset, float contentSize)
    {
        // An empty strip, an endless one (negative totalCount) and content without size have no
        // meaningful share, so the bar is full; this also rules out dividing by zero.
        if (contentSize <= 0 || totalCount < 1)
            return 1;
        // The present cells stand for the average cell size. With a window of 300 and 5 of 20
        // cells measuring 500, the share is 300 / 500 * 5 / 20 = 0.15, as if the whole strip were
        // 2000 long. The float comes first, so the cell counts are not divided as integers. The
        // clamp catches an offset larger than the window.
        return Math.Clamp((viewSize - MathF.Abs(offset)) / contentSize * (itemTypeEnd - itemTypeStart) / totalCount, 0, 1);
    }

    /// <summary>
    /// A permanent bar is never switched here; for the other modes SetActive is called only when
    /// the state really changes.
    /// </summary>
    private void UpdateScrollbarVisibility()
    {
        if (m_VerticalScrollbar is { } v && m_VerticalScrollbarVisibility != ScrollbarVisibility.Permanent
            && v.GameObject.ActiveSelf != vScrollingNeeded)
            v.GameObject.SetActive(vScrollingNeeded);
        if (m_HorizontalScrollbar is { } h && m_HorizontalScrollbarVisibility != ScrollbarVisibility.Permanent
            && h.GameObject.ActiveSelf != hScrollingNeeded)
            h.GameObject.SetActive(hScrollingNeeded);
    }

    private void HookScrollbars()
    {
        m_HorizontalScrollbar?.OnValueChanged.AddListener(m_OnHorizontalBar ??= SetHorizontalNormalizedPosition);
        m_VerticalScrollbar?.OnValueChanged.AddListener(m_OnVerticalBar ??= SetVerticalNormalizedPosition);
    }

    private void UnhookScrollbars()
    {
        // A delegate that is still null means no listener was ever added, so there is nothing to
        // remove.
        if (m_OnHorizontalBar is not null)
            m_HorizontalScrollbar?.OnValueChanged.RemoveListener(m_OnHorizontalBar);
        if (m_OnVerticalBar is not null)
            m_VerticalScrollbar?.OnValueChanged.RemoveListener(m_OnVerticalBar);
    }

    /// <summary>Marks the view's own rectangle for the next layout rebuild.</summary>
    protected void SetDirty()
    {
        if (!IsActive())
            return;
        LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    /// <summary>As <see cref="SetDirty"/>, and refreshes the cached bar data in the next layout rebuild.</summary>
    protected void SetDirtyCaching()
    {
        if (!IsActive())
            return;
        // Registering this element gets its Rebuild called, whose Prelayout stage refreshes the
        // cached bar data; marking the rectangle alone, as SetDirty does, is not meant for that.
        CanvasUpdateRegistry.Current.RegisterCanvasElementForLayoutRebuild(this);
        LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }
}
