namespace Orvanta.Engine.UI;

/// <summary>Clips its children's drawing and pointer hits to its rectangle.</summary>
public sealed class RectMask2D : UIBehaviour, IClipper
{
    public bool IsClipping => IsActiveAndEnabled;

    public Rect ScreenClipRect => RectTransform.WorldRect;
}
