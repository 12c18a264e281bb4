/*
 * Chooses how a quad mixes with what lies beneath; LayerCache lets only Alpha quads hide it.
 */
namespace Orvanta.Engine;

public enum BlendMode
{
    Alpha = 0,
    Additive = 1,
    Multiply = 2,
}
