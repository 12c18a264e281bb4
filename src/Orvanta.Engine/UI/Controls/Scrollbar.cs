/*
 * Maps a value in 0..1 to the anchors of a handle inside its parent, and pointer positions in that
 * parent back to a value. Value changes go through Set, which clamps, redraws and may raise the
 * event, while UpdateVisuals alone writes the anchors. A press outside the handle centres it on
 * the pointer; begin-drag then records where the handle is held, so later drags keep that grip.
 * The handle's parent acts as the track, and without one dragging does nothing.
 */
using System.Numerics;

namespace Orvanta.Engine.UI;

/// <summary>A bar with a handle: the handle's size is the visible fraction (0..1) and its place
/// the value (0..1). Dragging the handle, or pressing the track, changes the value and raises
/// the value-changed event.</summary>
public sealed class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    /// <summary>
    /// The way in which the value grows: with TopToBottom, 0 puts the handle at the top and 1 at
    /// the bottom.
    /// </summary>
    public enum Direction
    {
        LeftToRight = 0,
        RightToLeft = 1,
        BottomToTop = 2,
        TopToBottom = 3,
    }

    public sealed class ScrollEvent : UIEvent<float>;

    /// <summary>
    /// Clamped to 0..1 but not snapped to steps; the Value getter snaps on each read.
    /// </summary>
    private float _value;
    private float _size = 0.2f;
    private int _numberOfSteps;
    private Direction _direction = Direction.LeftToRight;
    private RectTransform? _handleRect;
    /// <summary>
    /// Pointer position relative to the handle's centre, taken at begin-drag; zero makes the centre
    /// follow the pointer.
    /// </summary>
    [NotCopied] private Vector2 _offset;

    public RectTransform? HandleRect
    {
        get => _handleRect;
        set
        {
            _handleRect = value;
            UpdateVisuals();
        }
    }

    public Direction ScrollDirection
    {
        get => _direction;
        set
        {
            _direction = value;
            UpdateVisuals();
        }
    }

    public float Value
    {
        get
        {
            var v = _value;
            // With 5 steps the positions are 0, 0.25, 0.5, 0.75 and 1: a raw 0.6 becomes 2.4,
            // rounds to 2 and reads as 0.5. Counts of 0 and 1 are left out, as 1 would divide by
            // zero.
            if (_numberOfSteps > 1)
                v = MathF.Round(v * (_numberOfSteps - 1)) / (_numberOfSteps - 1);
            return v;
        }
        set => Set(value, sendCallback: true);
    }

    public float Size
    {
        get => _size;
        set
        {
            var clamped = Math.Clamp(value, 0f, 1f);
            if (_size == clamped)
                return;
            _size = clamped;
            UpdateVisuals();
        }
    }

    /// <summary>0 or 1 for a smooth bar; more for that many positions.</summary>
    public int NumberOfSteps
    {
        get => _numberOfSteps;
        set
        {
            _numberOfSteps = Math.Max(0, value);
            Set(_value, sendCallback: true);
        }
    }

    public ScrollEvent OnValueChanged { get; set; } = new();

    private int AxisIndex => _direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    private bool ReverseValue => _direction is Direction.RightToLeft or Direction.TopToBottom;

    /// <summary>Sets the value without raising the event.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, sendCallback: false);

    private void Set(float input, bool sendCallback)
    {
        // Compares snapped values, so with 5 steps a move from raw 0.5 to 0.6 raises no event,
        // though the raw value is stored.
        var previous = Value;
        _value = Math.Clamp(input, 0f, 1f);
        UpdateVisuals();
        if (sendCallback && previous != Value)
            OnValueChanged.Invoke(Value);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        if (_handleRect is null || !_handleRect.IsAlive)
            return;
        var min = Vector2.Zero;
        var max = Vector2.One;
        // The handle can travel only the part of the track it does not cover. Value 0.5 with size
        // 0.2 gives 0.4, so the handle spans 0.4 to 0.6; on the other axis it spans the whole
        // track.
        var movement = Value * (1 - _size);
        var axis = AxisIndex;
        float lo;
        float hi;
        if (ReverseValue)
        {
            lo = 1 - movement - _size;
            hi = 1 - movement;
        }
        else
        {
            lo = movement;
            hi = movement + _size;
        }
        min = RectTransformUtility.With(min, axis, lo);
        max = RectTransformUtility.With(max, axis, hi);
        _handleRect.AnchorMin = min;
        _handleRect.AnchorMax = max;
    }

    private RectTransform? Container => _handleRect?.Parent as RectTransform;

    /// <summary>
    /// Sent after the press and before any drag, so the handle follows the first movement instead
    /// of waiting for the pixel threshold.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left || !IsActive() || !IsInteractable() || Container is null)
            return;
        // Stays zero if the pointer is off the handle when the drag begins; the handle's centre
        // then jumps to the pointer.
        _offset = Vector2.Zero;
        if (_handleRect is not null
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(_handleRect, eventData.Position, eventData.PressEventCamera, out var local)
            && _handleRect.Rect.Contains(local))
        {
            _offset = local - _handleRect.Rect.Center;
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left || !IsActive() || !IsInteractable())
            return;
        UpdateDrag(eventData);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button != PointerEventData.InputButton.Left || !IsInteractable() || _handleRect is null)
            return;
        // a press on the track outside the handle moves the handle there
        if (!RectTransformUtility.RectangleContainsScreenPoint(_handleRect, eventData.Position, eventData.PressEventCamera))
        {
            // Drops the grip of an earlier drag, so the handle's centre lands under the pointer.
            _offset = Vector2.Zero;
            UpdateDrag(eventData);
        }
    }

    private void UpdateDrag(PointerEventData eventData)
    {
        var container = Container;
        if (container is null || _handleRect is null)
            return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(container, eventData.Position, eventData.PressEventCamera, out var local))
            return;
        var axis = AxisIndex;
        var rect = container.Rect;
        var handleCenter = local - _offset;
        var containerSize = RectTransformUtility.Get(rect.Size, axis);
        var handleSize = containerSize * _size;
        var remaining = containerSize - handleSize;
        // A handle as long as its track has nowhere to go; returning keeps the value and avoids
        // dividing by zero.
        if (remaining <= 0)
            return;
        // Distance of the handle's near edge from the track's start. On a 200-unit track with size
        // 0.2, the handle is 40 and the travel 160; a centre at 100 gives 80, so the value is 0.5.
        var position = RectTransformUtility.Get(handleCenter, axis) - RectTransformUtility.Get(rect.Min, axis) - handleSize * 0.5f;
        var v = position / remaining;
        // A pointer beyond the track gives a result outside 0..1, which Set clamps.
        Set(ReverseValue ? 1 - v : v, sendCallback: true);
    }
}
