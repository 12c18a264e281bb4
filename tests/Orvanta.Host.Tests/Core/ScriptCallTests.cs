/*
 * Checks Util.CallMethod, which finds a Lua function by table and function name, passes it the
 * arguments and returns its results as an array. Null means that no call was made, while a script
 * error or a closed host is thrown to the caller. Tests boot the host themselves, because one of
 * them needs the state before any script host exists. Lua integers come back as long and floats as
 * double, which is why expected values read 5L or 0.25.
 */
using Orvanta.Engine;
using Orvanta.Host.Core;
using Orvanta.Host.Services;
using Orvanta.Scripting;

namespace Orvanta.Host.Tests.Core;

public sealed class ScriptCallTests : HostFixture
{
    [Fact]
    public void CallMethodWithoutAScriptHostYieldsNothing()
    {
        Assert.Null(Util.CallMethod("Game", "Update", 0.1f));
        Assert.Null(Util.CallMethod("Game", "OnInitOK"));
        Util.ClearMemory(); // no script host: only the host's heap
    }

    [Fact]
    public void CallMethodCallsTheDottedFunctionWithItsArgumentsInOrder()
    {
        Boot();
        Lua.SafeStr("Game = { Add = function(a, b, c) return a + b, c end, Update = function(dt) last = dt end }");
        Assert.Equal([5L, "x"], Util.CallMethod("Game", "Add", 2, 3, "x"));
        // A function that ran but returned nothing gives an empty array, not null.
        Assert.Empty(Util.CallMethod("Game", "Update", 0.25f)!);
        Assert.Equal(0.25, Lua.SafeStr("return last")[0]);
        // The omitted third argument is nil in Lua and still counts as a returned value, so the
        // array has two entries.
        Assert.Equal([3L, null], Util.CallMethod("Game", "Add", 1, 2));
    }

    [Fact]
    public void AMissingFunctionIsAWarningAndNoCall()
    {
        Boot();
        Lua.SafeStr("Game = {}");
        Assert.Null(Util.CallMethod("Game", "Update", 0.1f));
        Assert.Null(Util.CallMethod("Nowhere", "Update"));
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("Game.Update", StringComparison.Ordinal));
    }

    [Fact]
    public void AScriptErrorReachesTheCallerWithItsTraceback()
    {
        Boot();
        Lua.SafeStr("Game = { Update = function(dt)\n  local t = nil\n  return t.x\nend }");
        var e = Assert.Throws<LuaScriptException>(() => Util.CallMethod("Game", "Update", 0.1f));
        Assert.Contains("attempt to index", e.Message, StringComparison.Ordinal);
        Assert.Contains("stack traceback", e.LuaTraceback, StringComparison.Ordinal);
        // the next frame's call goes through again
        Lua.SafeStr("Game.Update = function(dt) ok = true end");
        Util.CallMethod("Game", "Update", 0.1f);
        Assert.Equal(true, Lua.SafeStr("return ok")[0]);
    }

    [Fact]
    public void AfterCloseScriptCallsFail()
    {
        Boot();
        Lua.Close();
        // A closed host throws, unlike one that was never booted, where the same call returns
        // null.
        Assert.Throws<ObjectDisposedException>(() => Util.CallMethod("Game", "Update", 0.1f));
        Util.ClearMemory();
    }

    [Fact]
    public void ScriptTasksRunOnTheScriptHostsFrames()
    {
        Boot();
        Lua.SafeStr("StartCoroutine(function() WaitForSeconds(0.5) done = true end)");
        // Three frames reach 0.3 s, short of the 0.5 s wait; five more reach 0.8 s. Both sums stay
        // well clear of 0.5, so rounding cannot decide the result.
        Runner.Frames(3, 0.1f);
        Assert.Null(Lua.SafeStr("return done")[0]);
        Runner.Frames(5, 0.1f);
        Assert.Equal(true, Lua.SafeStr("return done")[0]);
    }

    public static class Relay
    {
        /// <summary>
        /// Re-enters CallMethod while the Lua function that called it is still running.
        /// </summary>
        public static void Forward(long x) => Util.CallMethod("Game", "Inner", x + 1);
    }

    [Fact]
    public void ACallMadeFromInsideACallKeepsBothArgumentLists()
    {
        Boot();
        Lua.Runtime!.Binder.Class(typeof(Relay), null, nameof(Relay)).Method(nameof(Relay.Forward));
        Lua.SafeStr("Game = { Outer = function(x, y) Relay.Forward(x) return x, y end, Inner = function(x) inner = x end }");
        Assert.Equal([1L, "b"], Util.CallMethod("Game", "Outer", 1, "b"));
        // With one argument, y must be nil and not the "b" of the call before. Forward passes on x
        // + 1, so `inner` ends as 6.
        Assert.Equal([5L, null], Util.CallMethod("Game", "Outer", 5));
        Assert.Equal(6L, Lua.SafeStr("return inner")[0]);
    }
}
