using System.Collections;

namespace Orvanta.Engine;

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
