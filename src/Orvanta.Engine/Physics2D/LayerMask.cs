/*
 * Packs layer numbers into an int that converts both ways implicitly; -1 has all 32 bits set.
 */
namespace Orvanta.Engine;

/// <summary>A bit per layer (0 to 31).</summary>
public readonly record struct LayerMask(int Value)
{
    public static implicit operator int(LayerMask mask) => mask.Value;
    public static implicit operator LayerMask(int value) => new(value);

    public static LayerMask FromLayers(params int[] layers)
    {
        var v = 0;
        // Layers 0 and 3 give 1 | 8 = 9; a repeated layer changes nothing.
        foreach (var l in layers)
            v |= 1 << l;
        return new LayerMask(v);
    }

    public bool Contains(int layer) => (Value & (1 << layer)) != 0;
}
