/*
 * Tells how to read a DrawCommand: PushClip keeps its rectangle in the Quad field.
 */
namespace Orvanta.Engine;

internal enum DrawCommandKind : byte
{
    Quad,
    Text,
    PushClip,
    PopClip,
}
