/*
 * Drives the analytics bridge from Lua with one recording SDK in both the Firebase and
 * GameAnalytics slots, so its call list is a single ordered history of the two. Creating the
 * component starts the dependency check, and FinishCheck then decides how it ends. The outcome is
 * the static m_IsCheckFireBase: 0 while the check runs, 1 when Firebase is available, 2 when the
 * check failed or could not start. The SDK slots and the process log sink are static too, so
 * Dispose has to undo what the constructor set.
 */
using Orvanta.Engine;
using Orvanta.Host.Bridges;
using Orvanta.Host.Services;
using Orvanta.Platform.Analytics;
using Orvanta.Scripting;

namespace Orvanta.Host.Tests.Bridges;

/// <summary>The analytics bridge as scripts use it: what reaches each SDK, Firebase held back
/// until its check says it is ready, and the check's outcomes with their log lines.</summary>
public sealed class StatisticManagerTests : HostFixture
{
    private readonly RecordingAnalyticsSdk _sdk = new();

    // the check finishes on another thread, whose lines reach only the process's sinks
    private readonly LogCapture _processLog = new();

    public StatisticManagerTests()
    {
        Engine.Log.AddSink(_processLog);
        Boot();
        // Both slots must be filled before Create, because the bridge calls the SDKs as soon as
        // the component is added.
        AnalyticsSdks.Firebase = _sdk;
        AnalyticsSdks.GameAnalytics = _sdk;
    }

    public override void Dispose()
    {
        AnalyticsSdks.Firebase = null;
        AnalyticsSdks.GameAnalytics = null;
        Engine.Log.RemoveSink(_processLog);
        base.Dispose();
    }

    /// <summary>Finishes the dependency check and waits for its continuation to write the value.</summary>
    private void FinishCheck(DependencyStatus status)
    {
        _sdk.Check.SetResult(status);
        var until = DateTime.UtcNow.AddSeconds(10);
        // Call this only after Create and while the value is still 0, or the loop ends at once.
        // Callers read the recorded calls and the process log straight afterwards, so they rely on
        // the bridge having done that work before it writes the value.
        while (StatisticManager.m_IsCheckFireBase == 0)
        {
            Assert.True(DateTime.UtcNow < until, "the dependency check never finished");
            Thread.Sleep(1);
        }
    }

    private StatisticManager Create() => new GameObject("Statistics").AddComponent<StatisticManager>();

    [Fact]
    public void StartingInitialisesGameAnalyticsAndRegistersTheBridgeWhileTheCheckRuns()
    {
        var bridge = Create();

        Assert.Equal(["GA Initialize"], _sdk.Calls);
        Assert.Contains("GA Initialize", Log.Messages(LogLevel.Info));
        Assert.Same(bridge, HostSpecial.StatisticManager);
        Assert.Equal(0, StatisticManager.m_IsCheckFireBase);

        // before the check has finished nothing goes to Firebase, and nothing is kept for later
        Lua.SafeStr("StatisticManager.FireBaseEvent('early') StatisticManager.SetEvent('early_too', 3)");
        FinishCheck(DependencyStatus.Available);

        Assert.Equal(1, StatisticManager.m_IsCheckFireBase);
        Assert.Equal(["GA Initialize", "GA design early_too 3", "ActivateDefaultApp"], _sdk.Calls);
    }

    /// <summary>
    /// Minus one stands for "no value" by equality, not by sign: -1 gives "none", while 0 and -1.5
    /// are sent as they are.
    /// </summary>
    [Theory]
    [InlineData(-1f, "GA design spin none")]
    [InlineData(0f, "GA design spin 0")]
    [InlineData(-1.5f, "GA design spin -1.5")]
    [InlineData(250f, "GA design spin 250")]
    public void SetEventSendsToBothOnceReadyAndLeavesOutOnlyTheValueMinusOne(float value, string designCall)
    {
        Create();
        FinishCheck(DependencyStatus.Available);
        // Drops the start-up and activation calls, so the list below holds only what the event
        // caused.
        _sdk.Calls.Clear();

        // The invariant culture keeps the decimal point; with a comma, -1.5 would reach Lua as two
        // arguments.
        Lua.SafeStr("StatisticManager.SetEvent('spin', " + value.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")");

        Assert.Equal(["Firebase spin", designCall], _sdk.Calls);
    }

    [Fact]
    public void AFailedCheckSaysWhyAndAScriptWritingOneStillMakesFirebaseSend()
    {
        Create();
        FinishCheck(DependencyStatus.UnavailableMissing);

        Assert.Equal(2, StatisticManager.m_IsCheckFireBase);
        Assert.Contains("Could not resolve all Firebase dependencies: UnavailableMissing", _processLog.Messages(LogLevel.Error));
        Lua.SafeStr("StatisticManager.FireBaseEvent('ignored')");
        Assert.DoesNotContain("Firebase ignored", _sdk.Calls);
        Assert.DoesNotContain("ActivateDefaultApp", _sdk.Calls);

        // The script writes the same static field the bridge tests on each send, so changing 2 to
        // 1 opens the gate without a new check.
        Lua.SafeStr("StatisticManager.m_IsCheckFireBase = 1 StatisticManager.FireBaseEvent('forced')");

        Assert.Contains("Firebase forced", _sdk.Calls);
        Assert.Equal(1, Convert.ToInt32(Lua.SafeStr("return StatisticManager.m_IsCheckFireBase")[0], System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void ACheckThatCannotStartMarksFirebaseUnavailableAtOnce()
    {
        // Has to be set before Create, which is when the check is started.
        _sdk.StartFailure = new InvalidOperationException("no play services");

        Create();

        Assert.Equal(2, StatisticManager.m_IsCheckFireBase);
        // The failure is raised on the calling thread, so the fixture's own log has the line and
        // no wait is needed.
        Assert.Contains("FireBase Exception  =no play services", Log.Messages(LogLevel.Error));
        Assert.NotNull(HostSpecial.StatisticManager);
    }

    [Fact]
    public void PurchasesAndLevelsReachGameAnalyticsThroughTheRegisteredBridge()
    {
        Create();
        _sdk.Calls.Clear();

        // Covers both ways in: the static call with a dot, and the registered instance with a
        // colon. For GALevelEvent(2, 7, 350), status 2 becomes Complete, level 7 becomes level_7
        // and 350 is the score.
        Lua.SafeStr("""
            StatisticManager.GABussinessEvent('USD', 199, 'coins', 'pack_1', 'shop')
            local bridge = HostSpecial.StatisticManager
            bridge:GABussinessGoogleEvent('EUR', 499, 'coins', 'pack_2', 'lobby', 'receipt-data', 'sig-data')
            bridge:GALevelEvent(2, 7, 350)
            bridge:GALevelEvent(1, 12, 0)
            """);

        Assert.Equal(
        [
            "GA business USD 199 coins pack_1 shop none none",
            "GA business EUR 499 coins pack_2 lobby receipt-data sig-data",
            "GA progression Complete level_7 350",
            "GA progression Start level_12 0",
        ], _sdk.Calls);
        // An unknown status such as 4 is refused by the host, and the script sees it as a Lua
        // error.
        var e = Assert.Throws<LuaScriptException>(() => Lua.SafeStr("HostSpecial.StatisticManager:GALevelEvent(4, 1, 0)"));
        Assert.Contains("not a progression status", e.LuaMessage, StringComparison.Ordinal);
    }
}
