/*
 * Called after pointer-up when press and release find the same handler.
 */
namespace Orvanta.Engine.UI;

public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
