using System.Numerics;

namespace Orvanta.Engine;

/// <summary>One press or release of a mouse button, where the pointer was when it happened
/// (pixels from the bottom left of the window, y up).</summary>
public readonly record struct MouseButtonEvent(int Button, bool Pressed, Vector2 Position);
