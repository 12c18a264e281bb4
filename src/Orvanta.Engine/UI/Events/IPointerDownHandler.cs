/*
 * Called at press on the nearest handler up the hierarchy.
 */
namespace Orvanta.Engine.UI;

public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
