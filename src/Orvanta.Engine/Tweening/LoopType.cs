namespace Orvanta.Engine;

/// <summary>How a looping sequence starts its next pass.</summary>
public enum LoopType
{
    /// <summary>From the beginning again: the targets jump back to where the first pass found them.</summary>
    Restart,

    /// <summary>Backwards and forwards in turn.</summary>
    Yoyo,
}
