using System.Numerics;

namespace Orvanta.Engine.UI;

/// <summary>One pointer button's state as the handlers see it. Positions are in pixels from the
/// bottom left of the window, y up.</summary>
public sealed class PointerEventData : BaseEventData
{
    public enum InputButton
    {
        Left = 0,
        Right = 1,
        Middle = 2,
    }

    public PointerEventData(EventSystem eventSystem) : base(eventSystem) { }

    public int PointerId { get; set; } = -1;
    public InputButton Button { get; set; }
    public Vector2 Position { get; set; }
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }
    public Vector2 ScrollDelta { get; set; }

    /// <summary>The camera of the canvas pressed; none for canvases drawn straight onto the screen.</summary>
    public Camera? PressEventCamera { get; set; }
    public Camera? EnterEventCamera { get; set; }

    public GameObject? PointerEnter { get; set; }
    public GameObject? PointerPress { get; set; }
    public GameObject? RawPointerPress { get; set; }
    public GameObject? PointerDrag { get; set; }
    public GameObject? LastPress { get; set; }
    public RaycastResult PointerCurrentRaycast { get; set; }
    public RaycastResult PointerPressRaycast { get; set; }

    public bool EligibleForClick { get; set; }
    public bool Dragging { get; set; }
    public bool UseDragThreshold { get; set; } = true;
    public int ClickCount { get; set; }
    public float ClickTime { get; set; }

    public bool IsPointerMoving() => Delta.LengthSquared() > 0f;
    public bool IsScrolling() => ScrollDelta.LengthSquared() > 0f;

    public override string ToString() => $"pointer {Button} at {Position} press {PointerPress?.Name} drag {PointerDrag?.Name}";
}
