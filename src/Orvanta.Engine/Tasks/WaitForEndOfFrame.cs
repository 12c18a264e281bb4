namespace Orvanta.Engine;

/// <summary>Resume after the drawing of this frame.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}
