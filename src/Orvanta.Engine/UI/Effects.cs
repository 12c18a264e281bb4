using System.Numerics;

namespace Orvanta.Engine.UI;

/// <summary>Draws a copy of its object's graphic behind it, moved by an offset, in another colour.</summary>
public class Shadow : UIBehaviour
{
    [NotCopied] private Graphic? _graphic;

    public Color EffectColor { get; set; } = new(0, 0, 0, 0.5f);

    /// <summary>The offset in the graphic's local units (x right, y up).</summary>
    public Vector2 EffectDistance { get; set; } = new(1, -1);

    public bool UseGraphicAlpha { get; set; } = true;

    internal virtual int PassCount => 1;

    internal virtual Vector2 PassOffset(int pass) => EffectDistance;

    protected internal override void OnEnable()
    {
        _graphic = GetComponent<Graphic>();
        _graphic?.AddEffect(this);
    }

    protected internal override void OnDisable()
    {
        _graphic?.RemoveEffect(this);
        _graphic = null;
    }
}

/// <summary>An outline: four copies of the graphic at the corners of the effect distance.</summary>
public sealed class Outline : Shadow
{
    internal override int PassCount => 4;

    internal override Vector2 PassOffset(int pass)
    {
        var d = EffectDistance;
        return pass switch
        {
            0 => new Vector2(d.X, d.Y),
            1 => new Vector2(d.X, -d.Y),
            2 => new Vector2(-d.X, d.Y),
            _ => new Vector2(-d.X, -d.Y),
        };
    }
}

/// <summary>Clips its children's drawing and pointer hits to its rectangle.</summary>
public sealed class RectMask2D : UIBehaviour, IClipper
{
    public bool IsClipping => IsActiveAndEnabled;

    public Rect ScreenClipRect => RectTransform.WorldRect;
}

/// <summary>Clips children to the rectangle of its object's graphic; the graphic itself can be hidden.</summary>
public sealed class Mask : UIBehaviour, IClipper
{
    public bool ShowMaskGraphic { get; set; } = true;

    public bool IsClipping => IsActiveAndEnabled;

    public Rect ScreenClipRect => RectTransform.WorldRect;
}
