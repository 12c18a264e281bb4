namespace Orvanta.Engine.UI;

/// <summary>Something that places rectangles: horizontal first, then vertical.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}
