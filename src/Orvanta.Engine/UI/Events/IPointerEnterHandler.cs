/*
 * Called on each newly entered object, from the innermost outwards.
 */
namespace Orvanta.Engine.UI;

public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
