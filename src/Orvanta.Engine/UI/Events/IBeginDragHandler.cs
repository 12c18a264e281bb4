/*
 * Called on the drag target just before its first drag event.
 */
namespace Orvanta.Engine.UI;

public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
