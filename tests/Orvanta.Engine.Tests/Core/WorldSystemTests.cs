/*
 * Checks how world systems run within a frame: phases in frame order around the behaviours,
 * failures kept to the system that throws, and list changes held back until the next frame.
 * PhaseNote systems and a Probe behaviour write into one shared journal, whose order is what the
 * tests compare.
 */
using Orvanta.Engine;

namespace Orvanta.Engine.Tests.Core;

public sealed class WorldSystemTests : IDisposable
{
    private readonly HeadlessRunner _runner = new();
    private readonly List<string> _journal = [];

    /// <summary>
    /// With a fixed step of 10 seconds, two frames of 0.01 come nowhere near a fixed update, which
    /// keeps such calls out of the journal.
    /// </summary>
    public WorldSystemTests() => _runner.Time.FixedDeltaTime = 10f;

    public void Dispose() => _runner.Dispose();

    [Fact]
    public void PhasesRunAroundTheBehavioursInFrameOrder()
    {
        var probe = new Probe { Journal = _journal, Tag = "b" };
        new GameObject("probe").AddComponentInternalForTest(probe);
        // registered out of frame order on purpose: the phase decides when a system runs
        foreach (var phase in new[] { FramePhase.Render, FramePhase.LateUpdate, FramePhase.CanvasRebuild, FramePhase.Audio, FramePhase.Input })
            _runner.World.Systems.Add(phase, new PhaseNote(_journal, phase.ToString()));
        _runner.Frame(0.01f);
        // Drops what the first frame wrote, so only the calls of an ordinary later frame are
        // compared.
        _journal.Clear();

        _runner.Frame(0.01f);

        Assert.Equal(["Input", "Audio", "b.Update", "b.LateUpdate", "LateUpdate", "CanvasRebuild", "Render"], _journal);
    }

    [Fact]
    public void AFailingSystemIsLoggedAndTheRestOfThePhaseRuns()
    {
        var log = LogCapture.AttachTo(_runner.World);
        var failing = new PhaseNote(_journal, "first") { OnRun = () => throw new InvalidOperationException("boom") };
        _runner.World.Systems.Add(FramePhase.LateUpdate, failing);
        _runner.World.Systems.Add(FramePhase.LateUpdate, new PhaseNote(_journal, "second"));

        _runner.Frame();
        _runner.Frame();

        // PhaseNote writes its tag before it throws, so "first" appearing twice shows that a
        // failing system stays registered.
        Assert.Equal(["first", "second", "first", "second"], _journal);
        Assert.True(log.Contains("PhaseNote in the LateUpdate phase"));
    }

    [Fact]
    public void SystemsAddedOrRemovedWhileAPhaseRunsChangeTheNextFrame()
    {
        var systems = _runner.World.Systems;
        var late = new PhaseNote(_journal, "late");
        var once = new PhaseNote(_journal, "once");
        // Assigned after construction because the callback refers to the system itself.
        once.OnRun = () =>
        {
            systems.Remove(once);
            systems.Add(FramePhase.Render, late);
        };
        systems.Add(FramePhase.Render, once);

        _runner.Frame();
        // The callback has already added "late" to the running phase, yet it must not run before
        // the next frame.
        Assert.Equal(["once"], _journal);
        _runner.Frame();
        Assert.Equal(["once", "late"], _journal);
        Assert.Same(late, systems.Get<PhaseNote>());
        // A system that is already registered cannot be added a second time.
        Assert.Throws<InvalidOperationException>(() => systems.Add(FramePhase.Render, late));
    }
}
