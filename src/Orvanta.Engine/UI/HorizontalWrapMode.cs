/*
 * Names two horizontal wrap choices, Wrap being the default enum value.
 */
namespace Orvanta.Engine.UI;

public enum HorizontalWrapMode
{
    Wrap = 0,
    Overflow = 1,
}
