namespace Orvanta.Engine;

/// <summary>Resume once the condition holds, checked each frame.</summary>
public sealed class WaitUntil(Func<bool> condition) : IFrameAwaitable
{
    public bool IsDone => condition();
}
