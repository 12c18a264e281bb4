namespace Orvanta.Engine;

/// <summary>The node properties an animation clip can drive.</summary>
public enum AnimatedProperty
{
    PositionX,
    PositionY,
    PositionZ,
    ScaleX,
    ScaleY,
    ScaleZ,
    /// <summary>The rotation about the view axis, in degrees.</summary>
    RotationZ,
    /// <summary>The alpha of the object's graphic (image, text).</summary>
    Alpha,
}
