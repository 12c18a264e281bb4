using System.Numerics;

namespace Orvanta.Engine.UI;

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
