/*
 * Called on the pressed object at release, or when another object's drag takes over.
 */
namespace Orvanta.Engine.UI;

public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
