namespace Orvanta.Engine.UI;

/// <summary>A component that clips the drawing and hits of its object's children to a rectangle.</summary>
public interface IClipper
{
    bool IsClipping { get; }

    /// <summary>The clip area in window pixels, y up.</summary>
    Rect ScreenClipRect { get; }
}
