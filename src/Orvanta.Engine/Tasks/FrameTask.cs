using System.Collections;

namespace Orvanta.Engine;

/// <summary>Something a frame task can wait on; polled once per frame after the updates.</summary>
public interface IFrameAwaitable
{
    bool IsDone { get; }
}

/// <summary>A routine owned by a behaviour, stepped by the frame loop. Each yielded value says
/// what to wait for: null (the next frame), <see cref="WaitForEndOfFrame"/>,
/// <see cref="WaitForFixedStep"/>, <see cref="WaitForSeconds"/>, another task, a nested
/// routine, or any <see cref="IFrameAwaitable"/>.</summary>
public sealed class FrameTask : IFrameAwaitable
{
    internal FrameTask(Behaviour owner, IEnumerator routine, TaskScheduler scheduler)
    {
        Owner = owner;
        Routine = routine;
        Scheduler = scheduler;
    }

    public Behaviour Owner { get; }

    internal IEnumerator Routine { get; }

    internal TaskScheduler Scheduler { get; }

    internal WaitKind Kind;
    internal int ResumeFrame;
    internal double ResumeTime;
    internal IFrameAwaitable? Awaited;

    /// <summary>True once the routine ran to its end, failed, or was stopped.</summary>
    public bool IsDone { get; private set; }

    public bool WasStopped { get; private set; }

    /// <summary>The exception that ended the routine, if one did.</summary>
    public Exception? Error { get; internal set; }

    public void Stop()
    {
        if (IsDone)
            return;
        WasStopped = true;
        Finish();
    }

    internal void Finish()
    {
        if (IsDone)
            return;
        IsDone = true;
        Owner.Tasks?.Remove(this);
        (Routine as IDisposable)?.Dispose();
    }
}

internal enum WaitKind
{
    NextFrame,
    Seconds,
    Awaitable,
    EndOfFrame,
    FixedStep,
}

/// <summary>Resume after the drawing of this frame.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resume after the next fixed step.</summary>
public sealed class WaitForFixedStep
{
    public static readonly WaitForFixedStep Instance = new();
}

/// <summary>Resume once this many seconds of scaled time have passed (at the earliest next frame).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume once the condition holds, checked each frame.</summary>
public sealed class WaitUntil(Func<bool> condition) : IFrameAwaitable
{
    public bool IsDone => condition();
}
