namespace Orvanta.Engine;

/// <summary>The clock of one world, advanced once per frame.</summary>
public sealed class FrameTime
{
    private float _timeScale = 1f;

    /// <summary>Scaled seconds of the current frame (the fixed step inside fixed callbacks).</summary>
    public float DeltaTime { get; internal set; }

    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>The most <see cref="TimeScale"/> may be: past it a frame's fixed steps would number
    /// in the millions and the frame would never end.</summary>
    public const float MaximumTimeScale = 100f;

    public float TimeScale
    {
        get => _timeScale;
        // NaN fails both comparisons, so it is refused too
        set => _timeScale = value is >= 0f and <= MaximumTimeScale ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, $"time scale must be between 0 and {MaximumTimeScale}");
    }

    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>A long frame (a stall, a debugger) is counted as at most this much, so fixed
    /// steps never spiral trying to catch up.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Scaled seconds since the world started.</summary>
    public double Time { get; internal set; }

    public double UnscaledTime { get; internal set; }

    public double FixedTime { get; internal set; }

    public int FrameCount { get; internal set; }

    /// <summary>Frames per second the window loop aims for; 0 or less means as fast as possible.</summary>
    public int TargetFrameRate { get; set; } = 60;

    public bool InFixedStep { get; internal set; }
}
