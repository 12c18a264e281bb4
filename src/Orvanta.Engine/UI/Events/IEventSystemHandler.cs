namespace Orvanta.Engine.UI;

/// <summary>A component that takes pointer or selection events of some kind.</summary>
public interface IEventSystemHandler;
