/*
 * Called at button release, after any drop, if dragging had begun.
 */
namespace Orvanta.Engine.UI;

public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
