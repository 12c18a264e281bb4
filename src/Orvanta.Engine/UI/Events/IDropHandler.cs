/*
 * Receives the drop event that ExecuteEvents.Drop delivers by calling OnDrop.
 */
namespace Orvanta.Engine.UI;

public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData eventData); }
