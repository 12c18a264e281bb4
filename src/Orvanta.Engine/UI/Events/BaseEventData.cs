/*
 * Carries the event system and a used flag to handlers; Reset clears the flag so one instance can
 * serve again.
 */
namespace Orvanta.Engine.UI;

public class BaseEventData
{
    public BaseEventData(EventSystem eventSystem) => EventSystem = eventSystem;

    public EventSystem EventSystem { get; }
    public bool Used { get; private set; }
    public GameObject? SelectedObject => EventSystem.CurrentSelectedGameObject;

    public void Use() => Used = true;
    internal void Reset() => Used = false;
}
