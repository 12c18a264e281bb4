using System.Numerics;
using Orvanta.Engine;
using Orvanta.Engine.UI;

namespace Slots;

/// <summary>A scroll view that keeps only the cells near its window: the content's children are
/// exactly the cells <c>itemTypeStart</c> … <c>itemTypeEnd</c> − 1 of the strip, in order, taken
/// from <see cref="prefabSource"/> as they come into range and given back as they leave it. The
/// strip is finite (<see cref="totalCount"/> cells) or endless (<see cref="totalCount"/> negative).
/// A subclass picks the scroll axis and the rule for adding and removing rows.
///
/// The class is split by concern: cells and the strip (LoopScroll.Cells.cs), bounds
/// (LoopScroll.Bounds.cs), input and movement (LoopScroll.Movement.cs), the normalized position
/// (LoopScroll.Position.cs), scroll bars and layout answers (LoopScroll.Layout.cs) and the scroll
/// to a cell (LoopScroll.ScrollToCell.cs).</summary>
public abstract partial class LoopScroll : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IEndDragHandler,
    IDragHandler, IScrollHandler, ICanvasElement, ILayoutElement, ILayoutGroup
{
    public LoopScrollPrefabSource? prefabSource;

    /// <summary>Number of cells; negative for an endless strip.</summary>
    public int totalCount;

    /// <summary>Fills a cell for an index; not part of a template.</summary>
    [NotCopied] public LoopScrollDataSource dataSource = LoopScrollSendIndexSource.Instance;

    /// <summary>How far beyond the view cells may lie before they are removed; only grows.</summary>
    public float threshold = 100;

    /// <summary>The strip's index order runs against the layout order.</summary>
    public bool reverseDirection;

    public float rubberScale = 1;

    private RectTransform? m_Content;
    private bool m_Horizontal = true;
    private bool m_Vertical = true;
    private MovementType m_MovementType = MovementType.Elastic;
    private float m_Elasticity = 0.1f;
    private bool m_Inertia = true;
    private float m_DecelerationRate = 0.135f;
    private float m_ScrollSensitivity = 1f;
    private RectTransform? m_Viewport;
    private ScrollRectEvent m_OnValueChanged = new();

    [NotCopied] protected int itemTypeStart;
    [NotCopied] protected int itemTypeEnd;

    /// <summary>Scroll axis: −1 vertical (y), +1 horizontal (x); set by the subclass when created.</summary>
    [NotCopied] protected int directionSign;

    [NotCopied] private float m_ContentSpacing = -1;
    [NotCopied] protected GridLayoutGroup? m_GridLayout;
    [NotCopied] private int m_ContentConstraintCount;

    [NotCopied] private Vector2 m_PointerStartLocalCursor;
    [NotCopied] protected Vector2 m_ContentStartPosition;
    [NotCopied] private RectTransform? m_ViewRect;
    [NotCopied] protected Bounds m_ContentBounds;
    [NotCopied] protected Bounds m_ViewBounds;
    [NotCopied] private Vector2 m_Velocity;
    [NotCopied] private bool m_Dragging;
    [NotCopied] protected Vector2 m_PrevPosition;
    [NotCopied] private Bounds m_PrevContentBounds;
    // the strip's rows present and its length when last reported: the bars' sizes follow them,
    // also when the boxes stay the same (a refilled window of rows exactly as tall as the view)
    [NotCopied] private (int Start, int End, int Total) m_PrevRows;
    [NotCopied] private Bounds m_PrevViewBounds;
    [NotCopied] private bool m_HasRebuiltLayout;
    [NotCopied] private readonly Vector3[] m_Corners = new Vector3[4];

    /// <summary>The content node; its children are the cells.</summary>
    public RectTransform? content
    {
        get => m_Content;
        set => m_Content = value;
    }

    public bool horizontal
    {
        get => m_Horizontal;
        set => m_Horizontal = value;
    }

    public bool vertical
    {
        get => m_Vertical;
        set => m_Vertical = value;
    }

    public MovementType movementType
    {
        get => m_MovementType;
        set => m_MovementType = value;
    }

    /// <summary>Smoothing time in seconds of the elastic return.</summary>
    public float elasticity
    {
        get => m_Elasticity;
        set => m_Elasticity = value;
    }

    public bool inertia
    {
        get => m_Inertia;
        set => m_Inertia = value;
    }

    /// <summary>Fraction of the velocity kept per second of inertia.</summary>
    public float decelerationRate
    {
        get => m_DecelerationRate;
        set => m_DecelerationRate = value;
    }

    public float scrollSensitivity
    {
        get => m_ScrollSensitivity;
        set => m_ScrollSensitivity = value;
    }

    /// <summary>The viewing window; the view's own rectangle when unset. The first one used stays cached.</summary>
    public RectTransform? viewport
    {
        get => m_Viewport;
        set
        {
            m_Viewport = value;
            SetDirtyCaching();
        }
    }

    public ScrollRectEvent onValueChanged
    {
        get => m_OnValueChanged;
        set => m_OnValueChanged = value;
    }

    /// <summary>Content velocity in units per second.</summary>
    public Vector2 velocity
    {
        get => m_Velocity;
        set => m_Velocity = value;
    }

    /// <summary>Replaces the data source: a non-null array is handed out element by element
    /// through "ScrollCellContent"; null goes back to sending indices.</summary>
#pragma warning disable CA1044 // the view's original surface writes this and never reads it
    public object[]? objectsToFill
#pragma warning restore CA1044
    {
        set => dataSource = value is not null ? new LoopScrollArraySource<object>(value) : LoopScrollSendIndexSource.Instance;
    }

    /// <summary>Index of the first cell present (the content's first child).</summary>
    public int ItemTypeStart => itemTypeStart;

    /// <summary>One past the index of the last cell present.</summary>
    public int ItemTypeEnd => itemTypeEnd;

    /// <summary>A drag is in progress.</summary>
    public bool IsDragging => m_Dragging;

    /// <summary>Spacing between rows, read from the content's layout group the first time it is needed.</summary>
    protected float contentSpacing
    {
        get
        {
            if (m_ContentSpacing >= 0)
                return m_ContentSpacing;
            m_ContentSpacing = 0;
            if (m_Content is not null)
            {
                if (m_Content.GameObject.GetComponent<HorizontalOrVerticalLayoutGroup>() is { } group)
                    m_ContentSpacing = group.Spacing;
                m_GridLayout = m_Content.GameObject.GetComponent<GridLayoutGroup>();
                if (m_GridLayout is not null)
                    m_ContentSpacing = MathF.Abs(GetDimension(m_GridLayout.Spacing));
            }
            return m_ContentSpacing;
        }
    }

    /// <summary>Cells per row: the content grid's constraint count, whatever its mode; 1 without a grid.</summary>
    protected int contentConstraintCount
    {
        get
        {
            if (m_ContentConstraintCount > 0)
                return m_ContentConstraintCount;
            m_ContentConstraintCount = 1;
            if (m_Content?.GameObject.GetComponent<GridLayoutGroup>() is { } grid)
                m_ContentConstraintCount = grid.ConstraintCount;
            return m_ContentConstraintCount;
        }
    }

    protected RectTransform viewRect
    {
        get
        {
            m_ViewRect ??= m_Viewport ?? RectTransform;
            return m_ViewRect;
        }
    }

    /// <summary>Size of a row of cells along the axis, spacing included.</summary>
    protected abstract float GetSize(RectTransform item);

    /// <summary>The vector's component on the axis.</summary>
    protected abstract float GetDimension(Vector2 vector);

    /// <summary>A vector with that value on the axis and 0 on the other.</summary>
    protected abstract Vector2 GetVector(float value);

    /// <summary>Adds and removes rows so the cells cover the view; true when anything changed.
    /// Both boxes are as they were before any change.</summary>
    protected virtual bool UpdateItems(Bounds viewBounds, Bounds contentBounds) => false;

    public virtual void StopMovement() => m_Velocity = Vector2.Zero;

    public override bool IsActive() => base.IsActive() && m_Content is not null;

    protected override void OnEnable()
    {
        base.OnEnable();
        HookScrollbars();
        CanvasUpdateRegistry.Current.RegisterCanvasElementForLayoutRebuild(this);
    }

    protected override void OnDisable()
    {
        CanvasUpdateRegistry.Current.UnRegisterCanvasElementForRebuild(this);
        UnhookScrollbars();
        m_HasRebuiltLayout = false;
        m_Tracker.Clear();
        m_Velocity = Vector2.Zero;
        LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
        base.OnDisable();
    }

    protected override void OnRectTransformDimensionsChange() => SetDirty();

    /// <summary>Records the current position and boxes as the last reported ones.</summary>
    private void UpdatePrevData()
    {
        m_PrevPosition = m_Content?.AnchoredPosition ?? Vector2.Zero;
        m_PrevViewBounds = m_ViewBounds;
        m_PrevContentBounds = m_ContentBounds;
        m_PrevRows = (itemTypeStart, itemTypeEnd, totalCount);
    }
}
