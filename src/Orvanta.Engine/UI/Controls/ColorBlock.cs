namespace Orvanta.Engine.UI;

/// <summary>Colours a control's target graphic takes in each state (multiplied into its colour).</summary>
public sealed class ColorBlock : ITemplateCopyable
{
    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f);
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color SelectedColor { get; set; } = new(0.96f, 0.96f, 0.96f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);
    public float ColorMultiplier { get; set; } = 1f;

    public object CopyForTemplate(CopyContext context) => (ColorBlock)MemberwiseClone();
}
