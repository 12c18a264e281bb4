namespace Orvanta.Engine;

/// <summary>What a clip does when its time passes its length.</summary>
public enum WrapMode
{
    /// <summary>Plays once and stops on its last values.</summary>
    Once,
    Loop,
    /// <summary>Forwards, then backwards, and again.</summary>
    PingPong,
    /// <summary>Keeps its last values and counts as playing until stopped.</summary>
    ClampForever,
}
