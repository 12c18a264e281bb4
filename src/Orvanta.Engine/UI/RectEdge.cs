/*
 * Names the parent edge that SetInsetAndSizeFromParentEdge anchors a rectangle to.
 */
namespace Orvanta.Engine.UI;

public enum RectEdge
{
    Left = 0,
    Right = 1,
    Top = 2,
    Bottom = 3,
}
