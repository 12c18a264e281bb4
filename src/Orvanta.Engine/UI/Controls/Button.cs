namespace Orvanta.Engine.UI;

/// <summary>A control that raises its click event when clicked with the primary button.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public sealed class ButtonClickedEvent : UIEvent;

    public ButtonClickedEvent OnClick { get; set; } = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left || !IsActive() || !IsInteractable())
            return;
        OnClick.Invoke();
    }
}
