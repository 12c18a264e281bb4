using Orvanta.Engine;
using Orvanta.Host.Core;
using Orvanta.Host.Resources;
using Orvanta.Scripting;

namespace Orvanta.Host.Tests.Core;

/// <summary>The two records scripts hand to managers, made in Lua: a timer entry the timer
/// manager serves, and a worker event whose report comes back to the script on the main thread.</summary>
public sealed class ScriptRecordTests : HostFixture
{
    private sealed class Ticker : Behaviour, ITimerBehaviour
    {
        public int Count;

        public void TimerUpdate() => Count++;
    }

    public ScriptRecordTests() => Boot();

    [Fact]
    public void ATimerInfoMadeInLuaIsServedStoppedAndResumedByTheTimerManager()
    {
        var timers = AppFacade.Instance.AddManager<TimerManager>(ManagerName.Timer);
        timers.Enabled = false;
        var ticker = new GameObject("ticker").AddComponent<Ticker>();
        Lua.SafeStr("function feed(timers, ticker) info = Varnex.TimerInfo('ticker', ticker) timers:AddTimerEvent(info) end");
        Lua.CallFunction("feed", timers, ticker);

        timers.Run();
        timers.Run();
        Assert.Equal(2, ticker.Count);
        Assert.Equal(new object?[] { 2L, "ticker", false }, Lua.SafeStr("return info.tick, info.className, info.stop"));

        Lua.CallFunction("Varnex.TimerManager.StopTimerEvent", timers, Lua.SafeStr("return info")[0]);
        timers.Run();
        Assert.Equal(2, ticker.Count);
        Assert.Equal(true, Lua.SafeStr("return info.stop")[0]);
        Lua.SafeStr("info.stop = false");
        timers.Run();
        Assert.Equal(3, ticker.Count);
        // an entry with nothing to serve is refused where it is made, not in a later pass
        var e = Assert.Throws<LuaScriptException>(() => Lua.SafeStr("Varnex.TimerInfo('nobody', nil)"));
        Assert.Contains("TimerInfo needs a target to serve", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AThreadEventMadeInLuaIsWorkedAndItsReportReachesTheScriptOnTheMainThread()
    {
        var worker = AppFacade.Instance.GetManager<ThreadManager>(ManagerName.Thread)!;
        Lua.SafeStr("""
            function feed(worker)
                local ev = Varnex.ThreadEvent()
                ev.Key = 'UpdateExtract'
                ev.evParams = { 'from', 'to' }
                assert(ev.Key == 'UpdateExtract' and #ev.evParams == 2)
                worker:AddEvent(ev, function(data) reported = data.evName end)
            end
            """);
        Lua.CallFunction("feed", worker);

        // the worker reports on its thread; the script hears of it only when a frame hands it over
        var limit = DateTime.UtcNow.AddSeconds(10);
        while (Runner.World.MainThread.Pending == 0)
        {
            Assert.True(DateTime.UtcNow < limit, "the worker never reported");
            Thread.Sleep(5);
        }
        Assert.Null(Lua.SafeStr("return reported")[0]);
        do
            Runner.Frame();
        while (Lua.SafeStr("return reported")[0] is null && DateTime.UtcNow < limit);
        Assert.Equal(NotiConst.UPDATE_DOWNLOAD, Lua.SafeStr("return reported")[0]);
    }
}
