/*
 * A two-way vertical wrap setting; a field left unset reads as Truncate, the zero value.
 */
namespace Orvanta.Engine.UI;

public enum VerticalWrapMode
{
    Truncate = 0,
    Overflow = 1,
}
