/*
 * Tells horizontal from vertical, with the numeric values 0 and 1 spelled out.
 */
namespace Orvanta.Engine;

public enum Axis
{
    Horizontal = 0,
    Vertical = 1,
}
