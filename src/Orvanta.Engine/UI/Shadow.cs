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
