/*
 * Receives the deselect event that ExecuteEvents.Deselect delivers by calling OnDeselect.
 */
namespace Orvanta.Engine.UI;

public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData eventData); }
