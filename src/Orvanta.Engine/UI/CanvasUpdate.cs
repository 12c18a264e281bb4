namespace Orvanta.Engine.UI;

/// <summary>The phases of a canvas rebuild: layout first (pre-layout, layout, post-layout),
/// then graphics (pre-render, late pre-render).</summary>
public enum CanvasUpdate
{
    Prelayout = 0,
    Layout = 1,
    PostLayout = 2,
    PreRender = 3,
    LatePreRender = 4,
}
