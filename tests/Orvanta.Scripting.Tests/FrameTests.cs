/*
 * Checks how script listeners, waits and tasks follow the engine's frame loop. The constructor
 * builds a headless world, a host object that carries the task owner and the frame driver, and a
 * Lua state with a global mark function. A test starts script code, steps the runner a known
 * number of frames and compares Trace with the expected string. Each mark ends in the number of
 * the frame it was made in, so one comparison covers both order and timing. The frame count is 0
 * until the first frame is run.
 */
using Orvanta.Engine;
using Orvanta.Scripting;
using Orvanta.Scripting.Binding;

namespace Orvanta.Scripting.Tests;

public sealed class TaskOwner : Behaviour;

public sealed class Gate : IFrameAwaitable
{
    public bool IsDone { get; set; }
}

public static class Clock
{
    public static int Frame() => World.Current!.Time.FrameCount;
    /// <summary>
    /// One gate serves the whole process, so a test has to set IsDone itself before a script waits
    /// on it.
    /// </summary>
    public static Gate OpenGate { get; } = new();
}

/// <summary>A headless world with the script host's object: a task owner and the driver.</summary>
public sealed class FrameTests : IDisposable
{
    private readonly HeadlessRunner _runner = new();
    private readonly LuaRuntime _lua = new();
    private readonly LogCapture _log = new();
    private readonly GameObject _host;
    private readonly TaskOwner _owner;

    public FrameTests()
    {
        // mark depends on this: Clock.Frame reads World.Current and takes it to be non-null.
        _runner.World.MakeCurrent();
        _runner.World.LogSinks.Add(_log);
        _host = new GameObject("GameManager");
        _owner = _host.AddComponent<TaskOwner>();
        _host.AddComponent<ScriptFrameDriver>().Runtime = _lua;
        // Script tasks run on this component, so their life is tied to the host object: destroying
        // it ends them.
        _lua.TaskHost = _owner;
        _lua.Binder.Class(typeof(Clock), "Varnex", "Clock").Method("Frame").Property("OpenGate", LuaAccess.Read);
        _lua.Binder.Global<GameObject>("GameObject").Property("Name").Property("IsAlive", LuaAccess.Read);
        // mark('x') in frame 3 appends 'x@3' to the global trace table, in call order.
        _lua.DoString("trace = {} function mark(what) trace[#trace + 1] = what .. '@' .. Varnex.Clock.Frame() end", "frame");
    }

    public void Dispose()
    {
        _lua.Dispose();
        _runner.Dispose();
    }

    private string Trace() => (string)_lua.DoString("return table.concat(trace, ' ')")[0]!;

    [Fact]
    public void Listeners_added_and_removed_during_a_raise()
    {
        // Frame 1 calls a, which takes b out and puts c in while the raise is still under way.
        // Frame 2 calls a and c, and c removes itself while it runs. Frame 3 calls a alone. The
        // global changed starts as nil, so a edits the list just once. With a time scale of 0.5, a
        // 0.1 s frame gives a dt of 0.05 and an unscaled time of 0.10.
        _lua.DoString("""
            local b, c
            local owner = { tag = 'a' }
            local function a(self, dt, unscaled)
              mark(self.tag .. string.format('%.2f/%.2f', dt, unscaled))
              if not changed then
                changed = true
                UpdateBeat:Remove(b)   -- not yet called this raise: it is skipped
                UpdateBeat:Add(c)      -- called from the next raise on
              end
            end
            b = function() mark('b') end
            c = function() mark('c') UpdateBeat:Remove(c) end
            UpdateBeat:Add(a, owner)
            UpdateBeat:Add(b)
            LateUpdateBeat:Add(function() mark('late') end)
            fixed = 0
            FixedUpdateBeat:Add(function(dt) fixed = fixed + 1 end)
            """, "events");
        _runner.Time.TimeScale = 0.5f;
        _runner.Frame(0.1f);
        _runner.Frame(0.1f);
        _runner.Frame(0.1f);
        Assert.Equal("a0.05/0.10@1 late@1 a0.05/0.10@2 c@2 late@2 a0.05/0.10@3 late@3", Trace());
        // 0.15 s of scaled time in 0.02 s steps
        Assert.Equal(7L, _lua.DoString("return fixed")[0]);
        // b and c have both been removed by now, which leaves a.
        Assert.Equal(1L, _lua.DoString("return UpdateBeat:Count()")[0]);
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_others_still_run()
    {
        _lua.DoString("UpdateBeat:Add(function() error('listener broke') end) UpdateBeat:Add(function() mark('next') end)", "Logic/Beat.lua");
        _runner.Frame();
        Assert.Equal("next@1", Trace());
        // The error does not come out of Frame; it reaches the log with the event's name and the
        // script position in front.
        Assert.Contains(_log.Messages(LogLevel.Error), m => m.StartsWith("UpdateBeat: Logic/Beat.lua:1: listener broke", StringComparison.Ordinal));
    }

    /// <summary>
    /// Frames of 0.05 s give 0.05, 0.025 or 0.1 s of scaled time, so the 0.1 s wait ends in frame
    /// 2, 4 or 1. The fixed-update wait ends one frame later, the end-of-frame wait within that
    /// same frame, and the bare Yield one frame after it.
    /// </summary>
    [Theory]
    [InlineData(1.0f, "start@0 secs@2 fixed@3 end@3 frame@4")]
    [InlineData(0.5f, "start@0 secs@4 fixed@5 end@5 frame@6")]
    [InlineData(2.0f, "start@0 secs@1 fixed@2 end@2 frame@3")]
    public void Each_wait_resumes_when_the_engine_says_with_scaled_seconds(float timeScale, string expected)
    {
        _runner.Time.TimeScale = timeScale;
        _lua.DoString("""
            StartCoroutine(function(first)
              mark(first)
              WaitForSeconds(0.1) mark('secs')
              WaitForFixedUpdate() mark('fixed')
              WaitForEndOfFrame() mark('end')
              Yield() mark('frame')
            end, 'start')
            """, "waits");
        // Eight frames are enough for the slowest case, which ends in frame 6.
        _runner.Frames(8, 0.05f);
        Assert.Equal(expected, Trace());
        Assert.Equal(0, _lua.RunningRoutines);
    }

    [Fact]
    public void Yield_waits_for_a_host_operation()
    {
        var gate = Clock.OpenGate;
        gate.IsDone = false;
        _lua.DoString("StartCoroutine(function() Yield(Varnex.Clock.OpenGate) mark('opened') end)", "gate");
        _runner.Frames(3);
        Assert.Equal("", Trace());
        gate.IsDone = true;
        _runner.Frame();
        Assert.Equal("opened@4", Trace());
    }

    [Fact]
    public void Tasks_stopped_from_outside_or_by_themselves_or_with_their_owner_end()
    {
        // StartCoroutine runs a body at once up to its first wait, hence the three marks in frame
        // 0. The third task stops itself while running, so its next Yield does not return and
        // 'never' is not marked.
        _lua.DoString("""
            function loop(name) while true do mark(name) Yield() end end
            a = StartCoroutine(loop, 'a')
            b = StartCoroutine(loop, 'b')
            StartCoroutine(function() mark('c') StopCoroutine(coroutine.running()) Yield() mark('never') end)
            """, "stop");
        _runner.Frame();
        _lua.DoString("StopCoroutine(a)");
        _runner.Frame();
        Assert.Equal("a@0 b@0 c@0 a@1 b@1 b@2", Trace());
        Assert.Equal(1, _lua.RunningRoutines);

        // destroy takes effect at the end of the frame: b runs once more, then never again
        EngineObject.Destroy(_host);
        _runner.Frames(3);
        Assert.Equal("a@0 b@0 c@0 a@1 b@1 b@2 b@3", Trace());
        _lua.FullGC();
        Assert.Equal(0, _lua.RunningRoutines);
    }

    [Fact]
    public void A_wrapped_script_function_runs_as_a_host_task()
    {
        // The wrapped function does not start here: its first mark comes from StartTask, still in
        // frame 0. At 0.03 s a frame, the 0.05 s wait is over in frame 2, when 0.06 s have passed.
        _lua.DoString("function make() return WrapLuaCoroutine(function(x) mark('in' .. x) WaitForSeconds(0.05) mark('out') end, 1) end", "wrap");
        var routine = Assert.IsType<ScriptRoutine>(_lua.CallFunction("make")![0]);
        var task = _owner.StartTask(routine);
        _runner.Frames(3, 0.03f);
        Assert.True(task.IsDone);
        Assert.Equal("in1@0 out@2", Trace());
    }

    [Fact]
    public void A_wrapped_routine_that_never_runs_is_freed_once_dropped()
    {
        _lua.DoString("for i = 1, 100 do WrapLuaCoroutine(function() end) end", "drop");
        // The order matters: Lua first drops its hold on the wrappers, then the host collects and
        // finalizes them, and the last FullGC runs once the finalizers are done.
        _lua.FullGC();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        _lua.FullGC();
        // Lua keeps its main thread in the registry, so the running thread is left out of the
        // count.
        Assert.Equal(0L, _lua.WithRegistry().DoString("local n = 0 for _, v in pairs(registry) do if type(v) == 'thread' and v ~= coroutine.running() then n = n + 1 end end return n")[0]);
        Assert.Equal(0, _lua.Handles.Count);
    }

    [Fact]
    public void A_failing_task_is_logged_with_its_script_line_and_ends()
    {
        // The Yield puts the error in a later resume, outside the StartCoroutine call, so it has
        // to be reported from the frame loop.
        _lua.DoString("StartCoroutine(function()\n  Yield()\n  error('task broke')\nend)", "Logic/Task.lua");
        _runner.Frames(2);
        Assert.Contains(_log.Messages(LogLevel.Error), m => m.Contains("Logic/Task.lua:3: task broke", StringComparison.Ordinal));
        Assert.Equal(0, _lua.RunningRoutines);
    }

    [Fact]
    public void A_destroyed_engine_object_used_from_lua_is_a_script_error()
    {
        var go = new GameObject("Doomed");
        _lua.DoString("function name(go) return go.Name end function alive(go) return go.IsAlive end", "Logic/Use.lua");
        Assert.Equal("Doomed", _lua.CallFunction("name", go)![0]);
        EngineObject.Destroy(go);
        // Destroy takes effect at the end of a frame, so one must run before the object counts as
        // dead.
        _runner.Frame();
        // IsAlive stays readable on a destroyed object, which lets a script test for it; Name
        // raises an error.
        Assert.Equal(false, _lua.CallFunction("alive", go)![0]);
        var e = Assert.Throws<LuaScriptException>(() => _lua.CallFunction("name", go));
        Assert.Equal("Logic/Use.lua:1: 'GameObject.Name' used on a destroyed GameObject 'Doomed'", e.LuaMessage);
    }
}
