/*
 * Pins down the order in which the engine calls a behaviour's lifecycle methods. Probe components
 * write tagged entries such as "a.Update" into one shared journal, the runner steps frames, and
 * the tests compare the journal with the expected sequence. Many tests clear the journal midway so
 * that only the calls of the step in question are compared. Creation, destruction, activation,
 * fixed steps, focus and failing callbacks are covered.
 */
using Orvanta.Engine;

namespace Orvanta.Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so neither the world nor the
    /// journal carries over between tests.
    /// </summary>
    private readonly HeadlessRunner _runner = new();
    private readonly List<string> _journal = [];

    // fixed steps are looked at in their own test; elsewhere they would only add noise
    public LifecycleTests() => _runner.Time.FixedDeltaTime = 10f;

    public void Dispose() => _runner.Dispose();

    private Probe AddProbe(GameObject go, string tag)
    {
        // the journal must be in place before AddComponent runs the creation step, so add by hand
        var probe = new Probe { Journal = _journal, Tag = tag };
        go.AddComponentInternalForTest(probe);
        return probe;
    }

    [Fact]
    public void CreationRunsInsideAddComponentAndStartBeforeFirstUpdate()
    {
        var go = new GameObject("a");
        AddProbe(go, "a");
        Assert.Equal(["a.Awake", "a.OnEnable"], _journal);

        _runner.Frame(0.01f); // shorter than a fixed step, so no FixedUpdate yet
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate"], _journal);
    }

    [Fact]
    public void InactiveObjectDefersCreationUntilFirstActivation()
    {
        var go = new GameObject("a");
        // Must come before the probe is added; on an active object Awake and OnEnable would run at
        // once.
        go.SetActive(false);
        AddProbe(go, "a");
        Assert.Empty(_journal);
        _runner.Frame();
        Assert.Empty(_journal);

        go.SetActive(true);
        Assert.Equal(["a.Awake", "a.OnEnable"], _journal);
        go.SetActive(false);
        Assert.Equal("a.OnDisable", _journal[^1]);
    }

    [Fact]
    public void ParentDeactivationReachesChildrenAndActiveInHierarchy()
    {
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        AddProbe(child, "c");
        parent.SetActive(false);
        // Deactivating the parent leaves the child's own flag alone and changes only the combined
        // state, which is why reactivating the parent is enough to bring the child back.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        Assert.Equal("c.OnDisable", _journal[^1]);
        parent.SetActive(true);
        Assert.True(child.ActiveInHierarchy);
        Assert.Equal("c.OnEnable", _journal[^1]);
    }

    [Fact]
    public void ComponentAddedDuringFrameStartsAndUpdatesFromNextFrame()
    {
        var go = new GameObject("a");
        Probe? late = null;
        var first = AddProbe(go, "a");
        first.OnUpdate = p =>
        {
            // The callback runs again in the second frame, so the check keeps it from adding
            // another probe.
            if (late is null)
                late = AddProbe(go, "b");
        };
        _runner.Frame(0.01f);
        Assert.DoesNotContain("b.Start", _journal);
        Assert.DoesNotContain("b.Update", _journal);
        Assert.Contains("b.Awake", _journal);
        // the newcomer has no Start yet, so it gets no late update either this frame
        Assert.DoesNotContain("b.LateUpdate", _journal);

        _journal.Clear();
        _runner.Frame(0.01f);
        // The newcomer's Start comes before the first Update of the frame, and both Updates finish
        // before either LateUpdate begins.
        Assert.Equal(["b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"], _journal);
    }

    [Fact]
    public void DestroyDuringOwnUpdateIsDeferredToEndOfFrame()
    {
        var go = new GameObject("a");
        var probe = AddProbe(go, "a");
        var aliveInsideFrame = false;
        // This frame gets Start out of the way, so the journal compared below holds only what the
        // destroying frame does.
        _runner.Frame(0.01f);
        probe.OnUpdate = p =>
        {
            EngineObject.Destroy(p.GameObject);
            aliveInsideFrame = p.IsAlive && p.GameObject.IsAlive;
        };
        _journal.Clear();
        _runner.Frame(0.01f);

        Assert.True(aliveInsideFrame);
        // There is no LateUpdate between the calls: although the object still counts as alive
        // until the frame ends, a behaviour marked for destruction is skipped for the rest of it.
        Assert.Equal(["a.Update", "a.OnDisable", "a.OnDestroy"], _journal);
        Assert.False(probe.IsAlive);
        Assert.False(go.IsAlive);
        Assert.Null(GameObject.Find("a"));

        _journal.Clear();
        _runner.Frame(0.01f);
        Assert.Empty(_journal);
    }

    [Fact]
    public void DestroyedComponentGetsNoFurtherCallbacksButTheObjectLives()
    {
        var go = new GameObject("a");
        var probe = AddProbe(go, "a");
        _runner.Frame(0.01f);
        EngineObject.Destroy(probe);
        // Destroy only marks the component, even when called between frames; the next frame
        // carries it out.
        Assert.True(probe.IsAlive);
        _runner.Frame(0.01f);
        Assert.False(probe.IsAlive);
        Assert.True(go.IsAlive);
        Assert.Null(go.GetComponent<Probe>());
    }

    /// <summary>
    /// Infinity, NaN, 2 to the power of 31 and a negative number stand for the ways a scale can be
    /// out of range. A rejected value must leave the old scale of 1 in place.
    /// </summary>
    [Theory]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NaN)]
    [InlineData(2147483648f)]
    [InlineData(-1f)]
    public void A_time_scale_that_would_spiral_the_fixed_steps_is_refused_and_the_frames_go_on(float scale)
    {
        // Undoes the constructor's long step, since this test counts fixed steps.
        _runner.Time.FixedDeltaTime = 0.02f;
        var go = new GameObject("a");
        AddProbe(go, "a");
        Assert.Throws<ArgumentOutOfRangeException>(() => _runner.Time.TimeScale = scale);
        Assert.Equal(1f, _runner.Time.TimeScale);
        _runner.Time.TimeScale = FrameTime.MaximumTimeScale;
        _runner.Frame(0.05f); // 5 s of game time: 250 fixed steps, then the frame ends
        // 0.05 s becoming 5 s means a scale of 100, and 5 / 0.02 gives the 250 steps.
        Assert.Equal(250, _journal.Count(x => x == "a.FixedUpdate"));
        Assert.False(float.IsNaN(_runner.Time.DeltaTime));
    }

    [Fact]
    public void EnableDisableAndFixedStepsFollowTheClock()
    {
        _runner.Time.FixedDeltaTime = 0.02f;
        var go = new GameObject("a");
        var probe = AddProbe(go, "a");
        // The two steps use 0.04 s; the remaining 0.01 s is kept and completes a third step
        // together with the next frame.
        _runner.Frame(0.05f); // 2.5 fixed steps -> 2
        Assert.Equal(2, _journal.Count(x => x == "a.FixedUpdate"));
        _runner.Frame(0.01f); // accumulated 0.06 -> third step
        Assert.Equal(3, _journal.Count(x => x == "a.FixedUpdate"));

        probe.Enabled = false;
        Assert.Equal("a.OnDisable", _journal[^1]);
        _journal.Clear();
        _runner.Frame(0.05f);
        // A disabled behaviour gets no fixed steps either, although the frame was long enough for
        // two.
        Assert.Empty(_journal);
        probe.Enabled = true;
        // Enabling again calls OnEnable at once, without waiting for a frame, and does not repeat
        // Awake.
        Assert.Equal(["a.OnEnable"], _journal);
    }

    [Fact]
    public void FocusAndBackgroundReachActiveBehaviours()
    {
        var go = new GameObject("a");
        AddProbe(go, "a");
        var hidden = new GameObject("b");
        AddProbe(hidden, "b");
        hidden.SetActive(false);
        // Drops the creation calls and the OnDisable that hiding "b" has just caused.
        _journal.Clear();
        _runner.World.SetFocus(false);
        _runner.World.SetBackground(true);
        _runner.World.SetBackground(true); // no change, no call
        Assert.Equal(["a.OnFocus(False)", "a.OnBackground(True)"], _journal);
    }

    [Fact]
    public void ExceptionInOneUpdateIsLoggedAndTheFrameGoesOn()
    {
        var log = LogCapture.AttachTo(_runner.World);
        // Added ahead of the good probe, so its exception is thrown first and would keep "good"
        // from updating if it ended the loop.
        var bad = AddProbe(new GameObject("bad"), "bad");
        AddProbe(new GameObject("good"), "good");
        bad.OnUpdate = _ => throw new InvalidOperationException("boom");
        _runner.Frame(0.01f);
        Assert.Contains("good.Update", _journal);
        Assert.Contains("good.LateUpdate", _journal);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("boom", StringComparison.Ordinal));
    }
}
