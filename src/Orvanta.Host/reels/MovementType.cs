namespace Slots;

/// <summary>What the content does at the ends of the strip.</summary>
public enum MovementType
{
    /// <summary>Moves freely past the ends.</summary>
    Unrestricted = 0,

    /// <summary>Can be pulled past an end and springs back.</summary>
    Elastic = 1,

    /// <summary>Stops at the ends.</summary>
    Clamped = 2,
}
