namespace Orvanta.Engine.UI;

/// <summary>Called every frame on the selected object (text fields read the keyboard here).</summary>
public interface IUpdateSelectedHandler : IEventSystemHandler { void OnUpdateSelected(BaseEventData eventData); }
