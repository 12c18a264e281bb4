/*
 * Checks the timer manager's list of entries and its schedule with a Ticker that counts the calls
 * it gets. Entry puts a ticker on a new object and registers it. The list tests then call Run for
 * one pass by hand, while the schedule test lets frames drive the passes and must enable the
 * manager first, because the constructor switches it off.
 */
using Orvanta.Engine;
using Orvanta.Host.Core;

namespace Orvanta.Host.Tests.Core;

public sealed class TimerTests : HostFixture
{
    private sealed class Ticker : Behaviour, ITimerBehaviour
    {
        public int Count;
        /// <summary>
        /// Runs inside the pass, after the count went up, so a test can change the list while it is
        /// being walked.
        /// </summary>
        public Action? OnTick;

        public void TimerUpdate()
        {
            Count++;
            OnTick?.Invoke();
        }
    }

    private readonly TimerManager _timers;

    public TimerTests()
    {
        _timers = AppFacade.Instance.AddManager<TimerManager>(ManagerName.Timer);
        _timers.Enabled = false; // passes are run by hand here, except where the schedule is tested
    }

    private (Ticker, TimerInfo) Entry(string name)
    {
        var ticker = new GameObject(name).AddComponent<Ticker>();
        var info = new TimerInfo(name, ticker);
        _timers.AddTimerEvent(info);
        return (ticker, info);
    }

    [Fact]
    public void RemoveThenResumeStaysRemovedAndStopThenResumeServesAgain()
    {
        var (removed, removedInfo) = Entry("removed");
        var (paused, pausedInfo) = Entry("paused");
        _timers.RemoveTimerEvent(removedInfo);
        // Resuming does not put a removed entry back in the list, whereas the stopped one below is
        // still held and can be resumed.
        _timers.ResumeTimerEvent(removedInfo);
        _timers.StopTimerEvent(pausedInfo);
        _timers.Run();
        Assert.Equal(0, removed.Count);
        Assert.Equal(0, paused.Count);
        Assert.DoesNotContain(removedInfo, _timers.Entries);

        _timers.ResumeTimerEvent(pausedInfo);
        _timers.Run();
        Assert.Equal(1, paused.Count);
        Assert.Equal(1, pausedInfo.tick);
    }

    [Fact]
    public void EntriesAddedDuringAPassAreServedAndRemovedOnesAreNot()
    {
        var (first, _) = Entry("first");
        var (second, secondInfo) = Entry("second");
        var late = new GameObject("late").AddComponent<Ticker>();
        // The first tick removes the second entry before its turn and adds a new one, so the same
        // pass has to skip the former and still reach the latter.
        first.OnTick = () =>
        {
            _timers.RemoveTimerEvent(secondInfo);
            _timers.AddTimerEvent(new TimerInfo("late", late));
        };
        _timers.Run();
        Assert.Equal(1, first.Count);
        Assert.Equal(0, second.Count);
        Assert.Equal(1, late.Count);
        Assert.Equal(["first", "late"], _timers.Entries.Select(e => e.className));

        _timers.AddTimerEvent(_timers.Entries[0]); // already held: not added twice
        Assert.Equal(2, _timers.Entries.Count);
    }

    [Fact]
    public void AnEntryThatIsNoTimerFailsThePassAtThatEntry()
    {
        var (before, _) = Entry("before");
        // The target is a plain GameObject and no ITimerBehaviour, so the cast fails when the pass
        // gets there: the entry before it has been served, the one after it has not.
        _timers.AddTimerEvent(new TimerInfo("bad", new GameObject("plain")));
        var (after, _) = Entry("after");
        Assert.Throws<InvalidCastException>(_timers.Run);
        Assert.Equal(1, before.Count);
        Assert.Equal(0, after.Count);
    }

    [Fact]
    public void TheScheduleRunsAtOnceThenEveryIntervalAndTwoSchedulesBothRun()
    {
        var (ticker, _) = Entry("t");
        _timers.Enabled = true;
        Runner.Frame(0.1f); // Start: the first pass at once
        Assert.Equal(1, ticker.Count);
        Assert.Equal(AppConst.TimerInterval, _timers.Interval);
        // Nine frames of 0.1 s make 0.9 s, short of the one-second interval; the tenth completes
        // it.
        Runner.Frames(9, 0.1f);
        Assert.Equal(1, ticker.Count);
        Runner.Frame(0.1f);
        Assert.Equal(2, ticker.Count);

        _timers.StartTimer(0.5f); // the one-second schedule keeps going beside it
        Assert.Equal(3, ticker.Count);
        Runner.Frames(10, 0.1f);
        // 3 passes so far, then in one second 2 of the half-second schedule and 1 of the
        // one-second schedule.
        Assert.Equal(3 + 2 + 1, ticker.Count);

        _timers.StopTimer();
        Runner.Frames(20, 0.1f);
        Assert.Equal(6, ticker.Count);
    }
}
