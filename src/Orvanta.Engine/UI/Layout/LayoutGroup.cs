using System.Numerics;
using System.Runtime.CompilerServices;

namespace Orvanta.Engine.UI;

/// <summary>Base of the layout groups: padding, child alignment, the children that take part,
/// and the totals the group reports to its own parent's layout.</summary>
public abstract class LayoutGroup : UIBehaviour, ILayoutElement, ILayoutGroup
{
    private RectOffset _padding = new();
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    [NotCopied] private readonly List<RectTransform> _rectChildren = new(8);
    [NotCopied] private Vector2 _totalMinSize;
    [NotCopied] private Vector2 _totalPreferredSize;
    [NotCopied] private Vector2 _totalFlexibleSize;
    [NotCopied] private int _childSignature;
    [NotCopied] private int _childrenVersion;
    [NotCopied] private World? _world;

    public RectOffset Padding
    {
        get => _padding;
        set => SetProperty(ref _padding, value ?? new RectOffset());
    }

    public TextAnchor ChildAlignment
    {
        get => _childAlignment;
        set => SetProperty(ref _childAlignment, value);
    }

    /// <summary>The active children with rectangles that do not ignore layout, as of the last horizontal pass.</summary>
    protected List<RectTransform> RectChildren => _rectChildren;

    public virtual void CalculateLayoutInputHorizontal()
    {
        _rectChildren.Clear();
        var children = RectTransform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i] is RectTransform rt && rt.GameObject.ActiveInHierarchy && !IgnoresLayout(rt))
                _rectChildren.Add(rt);
        }
    }

    private static bool IgnoresLayout(RectTransform rt)
    {
        var components = rt.GameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (LayoutRebuilder.Has(components[i], LayoutRoles.Ignorer) && Unsafe.As<ILayoutIgnorer>(components[i]).IgnoreLayout)
                return true;
        }
        return false;
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    public virtual float MinWidth => GetTotalMinSize(0);
    public virtual float PreferredWidth => GetTotalPreferredSize(0);
    public virtual float FlexibleWidth => GetTotalFlexibleSize(0);
    public virtual float MinHeight => GetTotalMinSize(1);
    public virtual float PreferredHeight => GetTotalPreferredSize(1);
    public virtual float FlexibleHeight => GetTotalFlexibleSize(1);
    public virtual int LayoutPriority => 0;

    protected float GetTotalMinSize(int axis) => RectTransformUtility.Get(_totalMinSize, axis);
    protected float GetTotalPreferredSize(int axis) => RectTransformUtility.Get(_totalPreferredSize, axis);
    protected float GetTotalFlexibleSize(int axis) => RectTransformUtility.Get(_totalFlexibleSize, axis);

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        _totalMinSize = RectTransformUtility.With(_totalMinSize, axis, totalMin);
        _totalPreferredSize = RectTransformUtility.With(_totalPreferredSize, axis, totalPreferred);
        _totalFlexibleSize = RectTransformUtility.With(_totalFlexibleSize, axis, totalFlexible);
    }

    /// <summary>0 for left/top, 0.5 for centre, 1 for right/bottom.</summary>
    protected float GetAlignmentOnAxis(int axis)
        => axis == 0 ? (int)_childAlignment % 3 * 0.5f : (int)_childAlignment / 3 * 0.5f;

    /// <summary>Where content of the given size starts, from the left or top edge, after padding and alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.Horizontal : _padding.Vertical);
        var available = RectTransformUtility.Get(RectTransform.Rect.Size, axis);
        var surplus = available - required;
        return (axis == 0 ? _padding.Left : _padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child from the left (axis 0) or top (axis 1) edge with a size.</summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float position, float size)
        => rect.SetInsetAndSizeFromParentEdge(axis == 0 ? RectEdge.Left : RectEdge.Top, position, size);

    /// <summary>Places a child from the left or top edge, keeping its size.</summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float position)
        => rect.SetInsetAndSizeFromParentEdge(axis == 0 ? RectEdge.Left : RectEdge.Top, position,
            RectTransformUtility.Get(rect.SizeDelta, axis));

    protected bool IsRootLayoutGroup
        => Transform.Parent is not RectTransform parent || parent.GameObject.GetComponent<ILayoutGroup>() is not Behaviour { IsActiveAndEnabled: true };

    protected internal override void Awake()
    {
        base.Awake();
        _world = World.For(GameObject);
    }

    protected internal override void OnEnable()
    {
        _world?.Canvases.AddLayoutGroup(this);
        _childrenVersion = Transform.ChildrenVersion;
        _childSignature = ChildSignature();
        SetDirty();
    }

    protected internal override void OnDisable()
    {
        _world?.Canvases.RemoveLayoutGroup(this);
        LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    protected internal override void OnDestroy()
    {
        _world?.Canvases.RemoveLayoutGroup(this);
        base.OnDestroy();
    }

    protected override void OnRectTransformDimensionsChange()
    {
        // a size set by the layout pass itself (a fitter on this object, or the parent's group) comes
        // before this group places its children in the same pass: no second pass is needed
        if (IsRootLayoutGroup && _world?.Canvases.IsRebuildingLayout != true)
            SetDirty();
    }

    /// <summary>Children added, removed, reordered or switched on or off since the last look: relayout.</summary>
    internal void CheckChildrenChanged()
    {
        var version = Transform.ChildrenVersion;
        if (version == _childrenVersion)
            return;
        _childrenVersion = version;
        var signature = ChildSignature();
        if (signature == _childSignature)
            return;
        _childSignature = signature;
        SetDirty();
    }

    private int ChildSignature()
    {
        var children = Transform.ChildList;
        var hash = children.Count;
        for (var i = 0; i < children.Count; i++)
            hash = unchecked(hash * 31 + RuntimeHelpers.GetHashCode(children[i]) * (children[i].GameObject.ActiveSelf ? 3 : 5));
        return hash;
    }

    /// <summary>Marks this group for the next layout rebuild.</summary>
    protected void SetDirty()
    {
        if (!IsActive())
            return;
        LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    protected void SetProperty<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        SetDirty();
    }
}
