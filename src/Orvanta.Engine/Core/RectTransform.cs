using System.Numerics;

namespace Orvanta.Engine;

/// <summary>A transform placed by anchors inside its parent's rectangle. Anchors are fractions
/// of the parent's size; the pivot is a fraction of this rectangle's size; the anchored position
/// is the pivot's offset from the anchor reference point; size delta is the size beyond the
/// anchors' span. Local space has its origin at the pivot, y pointing up.</summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private float _z;

    // the size is asked for many times a frame (layout, drawing, hits) and changes rarely; it is
    // forgotten here and below wherever it may have changed
    [NotCopied] private Vector2 _size;
    [NotCopied] private bool _sizeKnown;

    /// <summary>The rebuild of the layout rooted here, made when it is first marked.</summary>
    [NotCopied] internal UI.LayoutRebuilder? LayoutRebuilder;

    /// <summary>Raised after this rectangle's size may have changed (layout listens).</summary>
    [NotCopied] internal Action<RectTransform>? DimensionsChanged;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => Set(ref _anchorMin, value, sizeMayChange: true);
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => Set(ref _anchorMax, value, sizeMayChange: true);
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set => Set(ref _pivot, value, sizeMayChange: false);
    }

    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set => Set(ref _anchoredPosition, value, sizeMayChange: false);
    }

    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => Set(ref _sizeDelta, value, sizeMayChange: true);
    }

    /// <summary>Minimum corner offset from the parent's anchor corner (lower left).</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var delta = value - OffsetMin;
            _sizeDelta -= delta;
            _anchoredPosition += delta * (Vector2.One - _pivot);
            Changed(sizeMayChange: true);
        }
    }

    /// <summary>Maximum corner offset from the parent's anchor corner (upper right).</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var delta = value - OffsetMax;
            _sizeDelta += delta;
            _anchoredPosition += delta * _pivot;
            Changed(sizeMayChange: true);
        }
    }

    private Rect ParentRect => Parent is RectTransform p ? p.Rect : default;

    /// <summary>This rectangle in its own local space (origin at the pivot).</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public Vector2 Size
    {
        get
        {
            if (!_sizeKnown)
            {
                _size = (_anchorMax - _anchorMin) * ParentRect.Size + _sizeDelta;
                _sizeKnown = true;
            }
            return _size;
        }
    }

    private Vector2 AnchorReferencePoint()
    {
        var parent = ParentRect;
        var anchor = Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
        return parent.Min + anchor * parent.Size;
    }

    public override Vector3 LocalPosition
    {
        get
        {
            var xy = AnchorReferencePoint() + _anchoredPosition;
            return new Vector3(xy, _z);
        }
        set
        {
            _anchoredPosition = new Vector2(value.X, value.Y) - AnchorReferencePoint();
            _z = value.Z;
            Changed(sizeMayChange: false);
        }
    }

    private protected override void SetLocalPositionAfterReparent(Vector3 position)
    {
        _anchoredPosition = new Vector2(position.X, position.Y) - AnchorReferencePoint();
        _z = position.Z;
    }

    /// <summary>Sets the size along one axis while the anchors stay where they are.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var i = (int)axis;
        var parentSize = ParentRect.Size;
        var span = i == 0 ? (_anchorMax.X - _anchorMin.X) * parentSize.X : (_anchorMax.Y - _anchorMin.Y) * parentSize.Y;
        var delta = _sizeDelta;
        if (i == 0)
            delta.X = size - span;
        else
            delta.Y = size - span;
        SizeDelta = delta;
    }

    /// <summary>The four corners in world space: bottom left, top left, top right, bottom right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
            throw new ArgumentException("four corners are needed", nameof(corners));
        var r = Rect;
        var m = LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m);
    }

    public Vector3[] GetWorldCorners()
    {
        var corners = new Vector3[4];
        GetWorldCorners(corners);
        return corners;
    }

    /// <summary>The rectangle's bounds in world space (for an unrotated hierarchy, exact).</summary>
    public Rect WorldRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            var min = Vector2.Min(Vector2.Min(new(c[0].X, c[0].Y), new(c[1].X, c[1].Y)), Vector2.Min(new(c[2].X, c[2].Y), new(c[3].X, c[3].Y)));
            var max = Vector2.Max(Vector2.Max(new(c[0].X, c[0].Y), new(c[1].X, c[1].Y)), Vector2.Max(new(c[2].X, c[2].Y), new(c[3].X, c[3].Y)));
            return Rect.FromMinMax(min, max);
        }
    }

    private void Set(ref Vector2 field, Vector2 value, bool sizeMayChange)
    {
        if (field == value)
            return;
        field = value;
        Changed(sizeMayChange);
    }

    private void Changed(bool sizeMayChange)
    {
        // children are placed from this rectangle, so their matrices go stale with it
        MarkWorldDirty();
        if (sizeMayChange)
        {
            // every stale size first, so listeners read only fresh ones
            ForgetSizeDownwards();
            NotifySizeChangedDownwards();
        }
    }

    /// <summary>This size and those of the children stretched over it (their size follows it).</summary>
    private void ForgetSizeDownwards()
    {
        _sizeKnown = false;
        foreach (var child in ChildList)
        {
            if (child is RectTransform rt && rt._anchorMin != rt._anchorMax)
                rt.ForgetSizeDownwards();
        }
    }

    private void NotifySizeChangedDownwards()
    {
        DimensionsChanged?.Invoke(this);
        foreach (var child in ChildList)
        {
            if (child is RectTransform rt && rt._anchorMin != rt._anchorMax)
                rt.NotifySizeChangedDownwards();
        }
    }

    private protected override void OnParentChanged()
    {
        ForgetSizeDownwards();
        DimensionsChanged?.Invoke(this);
    }

    internal override void CopyPlacementFrom(Transform source)
    {
        base.CopyPlacementFrom(source);
        if (source is RectTransform rt)
        {
            _anchorMin = rt._anchorMin;
            _anchorMax = rt._anchorMax;
            _pivot = rt._pivot;
            _anchoredPosition = rt._anchoredPosition;
            _sizeDelta = rt._sizeDelta;
            _sizeKnown = false;
            _z = rt._z;
        }
    }
}
