namespace Orvanta.Engine.UI;

/// <summary>Something that takes part in canvas rebuilds.</summary>
public interface ICanvasElement
{
    Transform Transform { get; }
    void Rebuild(CanvasUpdate executing);
    void LayoutComplete();
    void GraphicUpdateComplete();
    bool IsDestroyed();
}
