/*
 * Checks when coroutine-style tasks resume, end, fail and stop, by stepping a HeadlessRunner one
 * frame at a time. Most routines write "name@frame" entries to a shared journal, so an expected
 * list fixes both the order of steps and the frame each ran in. StartTask runs a routine up to its
 * first yield at frame 0, and later frames carry it on according to what it yielded. Gates that
 * the tests open by hand stand for work that finishes outside the scheduler.
 */
using System.Collections;
using Orvanta.Engine;

namespace Orvanta.Engine.Tests.Tasks;

public sealed class TaskTests : IDisposable
{
    private readonly HeadlessRunner _runner = new();
    private readonly List<string> _journal = [];
    private readonly TaskOwner _owner;

    /// <summary>
    /// Field initialisers run before this body, so the runner already exists when the owner object
    /// is made.
    /// </summary>
    public TaskTests() => _owner = new GameObject("owner").AddComponent<TaskOwner>();

    public void Dispose() => _runner.Dispose();

    /// <summary>
    /// Yields each given wait in turn and notes the frame before it. An iterator body runs nothing
    /// until it is first advanced, so the journal stays empty until the task starts.
    /// </summary>
    private IEnumerator Steps(params object?[] waits)
    {
        for (var i = 0; i < waits.Length; i++)
        {
            _journal.Add($"step{i}@{_runner.Time.FrameCount}");
            yield return waits[i];
        }
        _journal.Add($"end@{_runner.Time.FrameCount}");
    }

    [Fact]
    public void FirstStepRunsAtOnceAndNullWaitsOneFrame()
    {
        var task = _owner.StartTask(Steps(null, null));
        Assert.Equal(["step0@0"], _journal);
        _runner.Frame();
        _runner.Frame();
        Assert.Equal(["step0@0", "step1@1", "end@2"], _journal);
        Assert.True(task.IsDone);
    }

    [Fact]
    public void EndOfFrameResumesAfterLateUpdateAndDrawing()
    {
        var order = new List<string>();
        var probe = new Probe { Journal = order, Tag = "probe" };
        _owner.GameObject.AddComponentInternalForTest(probe);
        _runner.World.Systems.Add(FramePhase.Render, new PhaseNote(order, "render"));
        // A fixed step far longer than the 0.01 s frames keeps fixed updates out of the recorded
        // order.
        _runner.Time.FixedDeltaTime = 10f;
        _runner.Frame(0.01f);
        // Drops whatever the probe noted in its first frame, so only the frame under test is
        // compared.
        order.Clear();

        IEnumerator WaitEnd()
        {
            yield return WaitForEndOfFrame.Instance;
            order.Add("end-of-frame");
        }
        probe.OnUpdate = p =>
        {
            // Clears itself so that just one task is started. Starting it inside Update shows that
            // the wait ends in the same frame, after drawing.
            p.OnUpdate = null;
            _owner.StartTask(WaitEnd());
        };
        _runner.Frame(0.01f);
        Assert.Equal(["probe.Update", "probe.LateUpdate", "render", "end-of-frame"], order);
    }

    [Theory]
    [InlineData(1.0f, 1.0f, 60)]   // one second at normal speed
    [InlineData(0.5f, 1.0f, 120)]  // half speed: one scaled second takes two real seconds
    [InlineData(2.0f, 1.0f, 30)]
    public void SecondsAreScaledTime(float timeScale, float seconds, int expectedFrames)
    {
        _runner.Time.TimeScale = timeScale;
        var task = _owner.StartTask(Steps(new WaitForSeconds(seconds)));
        var frames = 0;
        // The cap keeps a task that never ends from hanging the run; reaching it fails the range
        // check below.
        while (!task.IsDone && frames < 1000)
        {
            _runner.Frame(1f / 60f);
            frames++;
        }
        // Frames are seconds / scale * 60, so 1 / 0.5 * 60 = 120; one extra allows for rounding in
        // the summed frame times.
        Assert.InRange(frames, expectedFrames, expectedFrames + 1);
    }

    [Fact]
    public void NestedTasksAndRoutinesAreAwaited()
    {
        IEnumerator Inner(string name, int frames)
        {
            for (var i = 0; i < frames; i++)
                yield return null;
            _journal.Add($"{name} done@{_runner.Time.FrameCount}");
        }
        IEnumerator Outer()
        {
            var other = _owner.StartTask(Inner("task", 3));
            // Yields a task that already runs by itself, whereas the later yield hands over a bare
            // routine that the scheduler must drive. Three null waits from frame 0 end at 3, two
            // more from there at 5, and the outer routine goes on in the same frame each time.
            yield return other;
            _journal.Add($"after task@{_runner.Time.FrameCount}");
            yield return Inner("routine", 2);
            _journal.Add($"after routine@{_runner.Time.FrameCount}");
        }
        _owner.StartTask(Outer());
        _runner.Frames(10);
        Assert.Equal(["task done@3", "after task@3", "routine done@5", "after routine@5"], _journal);
    }

    [Fact]
    public void FixedStepWaitResumesAfterFixedUpdate()
    {
        _owner.StartTask(Steps(WaitForFixedStep.Instance, WaitForFixedStep.Instance));
        _runner.Frame(0.045f); // two fixed steps in this frame
        // Each fixed step resumes the task once, so both waits end within frame 1.
        Assert.Equal(["step0@0", "step1@1", "end@1"], _journal);
    }

    [Fact]
    public void AwaitableIsPolledUntilDone()
    {
        var gate = new Gate();
        _owner.StartTask(Steps(gate));
        _runner.Frames(3);
        Assert.Equal(["step0@0"], _journal);
        gate.IsDone = true;
        _runner.Frame();
        // Frames 1 to 3 find the gate closed; it opens before frame 4, which ends the task.
        Assert.Equal(["step0@0", "end@4"], _journal);
    }

    // a bundle task that first waits for its dependency's task, each waiting on its request
    private IEnumerator Bundle(string name, Gate arrived, IEnumerator? dependency = null)
    {
        if (dependency is not null)
            yield return _owner.StartTask(dependency);
        yield return arrived;
        _journal.Add($"{name} arrived@{_runner.Time.FrameCount}");
    }

    // an asset task: the bundle, then an asset load that is done at once
    private IEnumerator Asset(Gate request, Gate dependency)
    {
        // The dependency routine is only created here; its body begins when the bundle routine
        // starts it as a task.
        yield return _owner.StartTask(Bundle("bundle", request, Bundle("dependency", dependency)));
        yield return new Gate { IsDone = true };
        _journal.Add($"asset@{_runner.Time.FrameCount}");
    }

    [Theory]
    [InlineData(true, "dependency arrived@2", "bundle arrived@2", "asset@2")]   // both requests in by frame 2
    [InlineData(false, "dependency arrived@2", "bundle arrived@3", "asset@3")]  // the bundle's own a frame later
    public void WaitsOnFinishedWorkGoOnInTheSameFrame(bool together, params string[] expected)
    {
        var request = new Gate();
        var dependency = new Gate();
        var task = _owner.StartTask(Asset(request, dependency));
        // Frame 1 finds both gates closed, so the chain can't move before frame 2.
        _runner.Frame();
        dependency.IsDone = true;
        request.IsDone = together;
        _runner.Frame();
        request.IsDone = true;
        _runner.Frame();
        Assert.Equal(expected, _journal);
        Assert.True(task.IsDone);
    }

    [Fact]
    public void AFrameWaitStillWaitsAFrameAfterFinishedWork()
    {
        var later = new Gate();
        _owner.StartTask(Steps(new Gate { IsDone = true }, null, later));
        _runner.Frame();
        later.IsDone = true;
        _runner.Frame();
        // Frame 1 passes the finished gate, runs step1 and stops at the null. Frame 2 runs step2,
        // finds the later gate already open and ends at once.
        Assert.Equal(["step0@0", "step1@1", "step2@2", "end@2"], _journal);
    }

    [Fact]
    public void ARoutineYieldingFinishedWorkForeverDoesNotHoldTheFrame()
    {
        var rounds = 0;
        IEnumerator Spin()
        {
            while (true)
            {
                rounds++;
                yield return new Gate { IsDone = true };
            }
        }
        var task = _owner.StartTask(Spin());
        _runner.Frame();
        // StartTask accounts for one round, so this range is the next one shifted by one. The
        // lower bound shows that the frame made progress, the upper that it gave up after a
        // bounded number of resumes.
        Assert.InRange(rounds, 2, TaskScheduler.MaxWalksPerFrame + 2);
        var first = rounds;
        _runner.Frame();
        Assert.InRange(rounds - first, 1, TaskScheduler.MaxWalksPerFrame + 1);
        // The routine has no end of its own, so it must be stopped.
        _owner.StopTask(task);
    }

    [Fact]
    public void StopOneStopAllAndOwnerGone()
    {
        var a = _owner.StartTask(Steps(null, null, null));
        var b = _owner.StartTask(Steps(null, null, null));
        _owner.StopTask(a);
        _runner.Frame();
        Assert.True(a.IsDone && a.WasStopped);
        Assert.False(b.IsDone);

        _owner.StopAllTasks();
        Assert.True(b.WasStopped);

        var c = _owner.StartTask(Steps(null, null, null));
        EngineObject.Destroy(_owner.GameObject);
        _runner.Frame();
        Assert.True(c.IsDone);
        var before = _journal.Count;
        // Five frames exceed the three waits of any routine here, so one still alive would have
        // added entries.
        _runner.Frames(5);
        Assert.Equal(before, _journal.Count);
    }

    [Fact]
    public void TaskFailureIsLoggedAndEndsTheTask()
    {
        var log = LogCapture.AttachTo(_runner.World);
        IEnumerator Bad()
        {
            // Moves the throw out of StartTask and into a frame, where the exception must be kept
            // on the task instead of escaping from the frame call.
            yield return null;
            throw new InvalidOperationException("task broke");
        }
        var task = _owner.StartTask(Bad());
        _runner.Frames(2);
        Assert.True(task.IsDone);
        Assert.IsType<InvalidOperationException>(task.Error);
        Assert.True(log.Contains("task broke"));
    }

    [Fact]
    public void MainThreadQueueRunsWorkFromOtherThreadsOnTheNextFrame()
    {
        var ranOn = -1;
        var thread = new Thread(() => _runner.World.MainThread.Post(() => ranOn = Environment.CurrentManagedThreadId));
        thread.Start();
        thread.Join();
        // Join proves that Post has returned, so the untouched -1 shows that the work was only
        // queued. The next frame runs it on the thread that steps the runner.
        Assert.Equal(-1, ranOn);
        _runner.Frame();
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
    }

    private sealed class Gate : IFrameAwaitable
    {
        public bool IsDone { get; set; }
    }
}
