namespace Orvanta.Engine.UI;

/// <summary>Something that reports sizes to the layout: minimum, preferred and flexible per
/// axis. A negative value means "no opinion"; the highest priority with an opinion wins.</summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    int LayoutPriority { get; }
}
