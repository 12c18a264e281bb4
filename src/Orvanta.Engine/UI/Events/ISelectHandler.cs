/*
 * Receives the select event that ExecuteEvents.Select delivers by calling OnSelect.
 */
namespace Orvanta.Engine.UI;

public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData eventData); }
