namespace Orvanta.Engine.UI;

/// <summary>Clips children to the rectangle of its object's graphic; the graphic itself can be hidden.</summary>
public sealed class Mask : UIBehaviour, IClipper
{
    public bool ShowMaskGraphic { get; set; } = true;

    public bool IsClipping => IsActiveAndEnabled;

    public Rect ScreenClipRect => RectTransform.WorldRect;
}
