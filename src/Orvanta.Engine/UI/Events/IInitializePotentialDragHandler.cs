/*
 * Called at press on the drag handler found, before any movement.
 */
namespace Orvanta.Engine.UI;

public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
