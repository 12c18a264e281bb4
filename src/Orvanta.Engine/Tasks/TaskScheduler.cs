using System.Collections;

namespace Orvanta.Engine;

/// <summary>Steps the frame tasks of one world. Each wait kind has its list; a list is swapped
/// out before it is walked, so a task that waits again lands in the fresh list. A task that, while
/// the after-frame list is walked, waits on something (a load, a request, another task) goes on in
/// the same walk once that is done, rather than a whole frame later: a bundle and then its asset,
/// or a dependency and then its dependent, take one frame, not one each.</summary>
public sealed class TaskScheduler
{
    // walks of the newly filed waits in one frame; past it they wait for the next frame, so a
    // routine that yields finished work in a loop cannot hold the frame
    internal const int MaxWalksPerFrame = 16;

    private readonly World _world;
    private List<FrameTask> _afterFrame = new(32);
    private List<FrameTask> _afterFrameWalk = new(32);
    private List<FrameTask> _filedInWalk = new(16);
    private List<FrameTask> _filedInWalkWalk = new(16);
    private bool _walkingAfterFrame;
    private bool _endedInWalk;
    private List<FrameTask> _endOfFrame = new(16);
    private List<FrameTask> _endOfFrameWalk = new(16);
    private List<FrameTask> _fixed = new(16);
    private List<FrameTask> _fixedWalk = new(16);

    internal TaskScheduler(World world) => _world = world;

    public int Count => _afterFrame.Count + _filedInWalk.Count + _endOfFrame.Count + _fixed.Count;

    internal FrameTask Start(Behaviour owner, IEnumerator routine)
    {
        var task = new FrameTask(owner, routine, this);
        if (!owner.IsAlive || owner.DestroyRequested || !owner.GameObject.ActiveInHierarchy)
        {
            Log.Warning($"task not started: '{owner.Name}' is inactive or destroyed");
            task.Stop();
            return task;
        }
        (owner.Tasks ??= []).Add(task);
        Step(task);
        return task;
    }

    /// <summary>Runs the routine to its next wait and files it under that wait.</summary>
    private void Step(FrameTask task)
    {
        object? yielded;
        try
        {
            if (!task.Routine.MoveNext())
            {
                task.Finish();
                _endedInWalk |= _walkingAfterFrame;
                return;
            }
            yielded = task.Routine.Current;
        }
        catch (Exception e)
        {
            task.Error = e;
            Log.Exception(e, $"task of {task.Owner.GetType().Name} on '{task.Owner.Name}'");
            task.Finish();
            _endedInWalk |= _walkingAfterFrame;
            return;
        }
        if (task.IsDone)
            return; // stopped itself during the step
        File(task, yielded);
    }

    private void File(FrameTask task, object? yielded)
    {
        task.Awaited = null;
        task.ResumeFrame = _world.Time.FrameCount + 1;
        switch (yielded)
        {
            case null:
                task.Kind = WaitKind.NextFrame;
                _afterFrame.Add(task);
                break;
            case WaitForEndOfFrame:
                task.Kind = WaitKind.EndOfFrame;
                _endOfFrame.Add(task);
                break;
            case WaitForFixedStep:
                task.Kind = WaitKind.FixedStep;
                _fixed.Add(task);
                break;
            case WaitForSeconds seconds:
                task.Kind = WaitKind.Seconds;
                task.ResumeTime = _world.Time.Time + seconds.Seconds;
                _afterFrame.Add(task);
                break;
            case IEnumerator nested:
                task.Kind = WaitKind.Awaitable;
                task.Awaited = Start(task.Owner, nested);
                (_walkingAfterFrame ? _filedInWalk : _afterFrame).Add(task);
                break;
            case IFrameAwaitable awaitable:
                task.Kind = WaitKind.Awaitable;
                task.Awaited = awaitable;
                (_walkingAfterFrame ? _filedInWalk : _afterFrame).Add(task);
                break;
            default:
                // anything else counts as "one frame", as a plain yield would
                task.Kind = WaitKind.NextFrame;
                _afterFrame.Add(task);
                break;
        }
    }

    internal void ResumeAfterFrame()
    {
        (_afterFrame, _afterFrameWalk) = (_afterFrameWalk, _afterFrame);
        var frame = _world.Time.FrameCount;
        var now = _world.Time.Time;
        _walkingAfterFrame = true;
        try
        {
            foreach (var task in _afterFrameWalk)
            {
                if (task.IsDone)
                    continue;
                var ready = task.Kind switch
                {
                    WaitKind.NextFrame => frame >= task.ResumeFrame,
                    WaitKind.Seconds => frame >= task.ResumeFrame && now >= task.ResumeTime - 1e-9,
                    WaitKind.Awaitable => task.Awaited is null || task.Awaited.IsDone,
                    _ => true,
                };
                if (ready)
                    Step(task);
                else
                    _afterFrame.Add(task);
            }
            _afterFrameWalk.Clear();
            // the waits filed by those steps: what is already done goes on now
            for (var walk = 0; walk < MaxWalksPerFrame; walk++)
            {
                var ended = _endedInWalk;
                _endedInWalk = false;
                if (ended)
                {
                    // a task waiting on one that has just ended, though looked at before it, goes on too
                    (_afterFrame, _afterFrameWalk) = (_afterFrameWalk, _afterFrame);
                    foreach (var task in _afterFrameWalk)
                        (task.Kind == WaitKind.Awaitable && task.Awaited is FrameTask { IsDone: true } ? _filedInWalk : _afterFrame).Add(task);
                    _afterFrameWalk.Clear();
                }
                if (_filedInWalk.Count == 0)
                    break;
                (_filedInWalk, _filedInWalkWalk) = (_filedInWalkWalk, _filedInWalk);
                foreach (var task in _filedInWalkWalk)
                {
                    if (task.IsDone)
                        continue;
                    if (task.Awaited is null || task.Awaited.IsDone)
                        Step(task);
                    else
                        _afterFrame.Add(task);
                }
                _filedInWalkWalk.Clear();
            }
        }
        finally
        {
            _walkingAfterFrame = false;
            _endedInWalk = false;
            // what is still waiting (or was filed by the last walk) is looked at next frame
            _afterFrame.AddRange(_filedInWalk);
            _filedInWalk.Clear();
        }
    }

    internal void ResumeEndOfFrame() => Resume(ref _endOfFrame, ref _endOfFrameWalk);

    internal void ResumeFixedStep() => Resume(ref _fixed, ref _fixedWalk);

    private void Resume(ref List<FrameTask> pending, ref List<FrameTask> walk)
    {
        (pending, walk) = (walk, pending);
        foreach (var task in walk)
        {
            if (!task.IsDone)
                Step(task);
        }
        walk.Clear();
    }
}
