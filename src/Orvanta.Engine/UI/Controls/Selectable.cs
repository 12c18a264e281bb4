/*
 * Keeps pointer and selection flags for a control and reduces them to one state, whose colour
 * tints the target graphic. The event system calls the handlers, which update a flag and then call
 * ApplyState to work out the state afresh. A left press only asks the event system for the
 * selection; the flag itself is set when OnSelect comes back. Subclasses overriding a handler must
 * call the base method, or the flags and tint go stale.
 */
namespace Orvanta.Engine.UI;

/// <summary>Base of the interactive controls: an interactable flag, a target graphic tinted by
/// the pointer state (normal, highlighted, pressed, selected, disabled), and selection on press.</summary>
public class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    ISelectHandler, IDeselectHandler
{
    public enum SelectionState
    {
        Normal = 0,
        Highlighted = 1,
        Pressed = 2,
        Selected = 3,
        Disabled = 4,
    }

    private bool _interactable = true;
    [NotCopied] private bool _pointerInside;
    [NotCopied] private bool _pointerDown;
    [NotCopied] private bool _hasSelection;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value)
                return;
            _interactable = value;
            // Gives up the selection only if this object holds it. The flag is already off, so the
            // OnDeselect this triggers tints the control as disabled.
            if (!value && _hasSelection && EventSystem.Current is { } es && ReferenceEquals(es.CurrentSelectedGameObject, GameObject))
                es.SetSelectedGameObject(null);
            ApplyState();
        }
    }

    public Graphic? TargetGraphic { get; set; }

    public ColorBlock Colors { get; set; } = new();

    public SelectionState CurrentState
    {
        get
        {
            // The first match wins, so a selected control under the pointer shows Selected, not
            // Highlighted.
            if (!IsInteractable())
                return SelectionState.Disabled;
            if (_pointerDown)
                return SelectionState.Pressed;
            if (_hasSelection)
                return SelectionState.Selected;
            if (_pointerInside)
                return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    public bool IsInteractable() => _interactable;

    protected internal override void Awake()
    {
        base.Awake();
        // A graphic assigned beforehand is kept; otherwise the one on the same object is used.
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnable() => ApplyState();

    protected internal override void OnDisable()
    {
        // Forgets press, hover and selection, so a control enabled again does not start out
        // looking pressed or highlighted.
        _pointerDown = false;
        _pointerInside = false;
        _hasSelection = false;
        ApplyState();
    }

    protected void ApplyState()
    {
        if (TargetGraphic is null || !TargetGraphic.IsAlive)
            return;
        var c = CurrentState switch
        {
            SelectionState.Disabled => Colors.DisabledColor,
            SelectionState.Pressed => Colors.PressedColor,
            SelectionState.Selected => Colors.SelectedColor,
            SelectionState.Highlighted => Colors.HighlightedColor,
            _ => Colors.NormalColor,
        };
        var m = Colors.ColorMultiplier;
        // The multiplier scales alpha too, and each channel is capped at 1: with 2, 0.4 becomes
        // 0.8 and 0.7 becomes 1.
        TargetGraphic.TintColor = new Color(Math.Min(1, c.R * m), Math.Min(1, c.G * m), Math.Min(1, c.B * m), Math.Min(1, c.A * m));
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left)
            return;
        if (IsInteractable())
            eventData.EventSystem.SetSelectedGameObject(GameObject, eventData);
        // Recorded even when not interactable, so the tint is right if the control becomes
        // interactable while held.
        _pointerDown = true;
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left)
            return;
        // The event system sends the release to the pressed object wherever the pointer is, so the
        // flag clears even after sliding off.
        _pointerDown = false;
        ApplyState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _pointerInside = true;
        ApplyState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _pointerInside = false;
        ApplyState();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        _hasSelection = true;
        ApplyState();
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        _hasSelection = false;
        ApplyState();
    }

    public virtual void Select()
    {
        if (EventSystem.Current is { } es && IsInteractable())
            es.SetSelectedGameObject(GameObject);
    }
}
