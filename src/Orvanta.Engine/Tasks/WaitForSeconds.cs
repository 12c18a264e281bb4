namespace Orvanta.Engine;

/// <summary>Resume once this many seconds of scaled time have passed (at the earliest next frame).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
