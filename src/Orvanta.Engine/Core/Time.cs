namespace Orvanta.Engine;

/// <summary>The current world's clock, for code that runs on the main thread.</summary>
public static class Time
{
    private static FrameTime Clock => World.Current?.Time ?? throw new InvalidOperationException("no world on this thread");

    public static float DeltaTime => Clock.DeltaTime;
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    public static float FixedDeltaTime => Clock.FixedDeltaTime;
    /// <summary>Scaled seconds since the world started.</summary>
    public static double SinceStart => Clock.Time;

    public static double UnscaledSinceStart => Clock.UnscaledTime;
    public static int FrameCount => Clock.FrameCount;

    public static float TimeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value;
    }
}
