/*
 * Compares the runtime's lpeg and re modules with the reference ones, and checks that costly
 * patterns end in an error instead of hanging or using up memory. The comparison runs one case
 * file through ReferenceModules on both sides and matches the output line by line. The other tests
 * each open their own runtime with a watchdog set.
 */
namespace Orvanta.Scripting.Tests;

public sealed class LpegTests
{
    [Fact]
    public void Lpeg_and_re_give_the_captures_and_errors_of_the_reference_modules()
    {
        var expected = ReferenceModules.RunReference("lpeg-cases.lua");
        var actual = ReferenceModules.RunOurs("lpeg-cases.lua");
        AssertSameLines(expected, actual);
    }

    [Fact]
    public void A_match_that_backtracks_for_ever_is_stopped_by_the_watchdog()
    {
        using var lua = new LuaRuntime();
        lua.Watch(TimeSpan.FromMilliseconds(200));
        // each level tries its rule twice: 2^40 steps before the match could fail
        var e = Assert.Throws<LuaScriptException>(() => lua.DoString("""
            local lpeg = require "lpeg"
            local P, V = lpeg.P, lpeg.V
            local g = P{ "x", x = V"y" * "b" + V"y" * "c", y = "a" * V"x" + "a" }
            return lpeg.match(g, string.rep("a", 40) .. "d")
            """, "slow"));
        Assert.Contains("ran longer than the 0.2 s limit", e.LuaMessage);
        // The runtime stays usable after the watchdog has stopped a script. Pattern 1 matches any
        // one character, so the match ends at position 2.
        Assert.Equal(2L, lua.DoString("return require('lpeg').match(1, 'x')")[0]);
    }

    [Theory]
    // the C module crashes on the first two; here they are ordinary patterns or a Lua error
    [InlineData("return lpeg.match(lpeg.P(2^31), 'abc'), lpeg.match(lpeg.P(-2^31), 'abc')", "nil, 1")]
    [InlineData("return pcall(function() return lpeg.match(lpeg.P'a' ^ (2^23), 'a') end)", "False, pattern too complex")]
    [InlineData("local p = lpeg.P'a' for i = 1, 23 do p = p * p end return pcall(lpeg.match, p, 'a')", "False, pattern too complex")]
    public void Patterns_too_big_for_memory_are_refused_or_run_without_building_them(string code, string expected)
    {
        using var lua = new LuaRuntime();
        // Bounds the test itself, should a pattern be expanded after all: the last case doubles p
        // 23 times, to 2^23 copies of 'a'.
        lua.Watch(TimeSpan.FromSeconds(20));
        var r = lua.DoString("lpeg = require 'lpeg' " + code, "big");
        // P(2^31) needs more characters than 'abc' has, so it gives nil; P(-2^31) succeeds where
        // fewer remain, and matches at 1.
        Assert.Equal(expected, string.Join(", ", r.Select(v => v?.ToString() ?? "nil")));
    }

    private static void AssertSameLines(string[] expected, string[] actual)
    {
        // Zip stops at the shorter list, so the lengths are compared as well, but last: differing
        // lines tell more than two counts.
        var differences = expected.Zip(actual)
            .Where(p => p.First != p.Second)
            .Select(p => "reference: " + p.First + "\nours:      " + p.Second);
        var text = string.Join("\n\n", differences);
        Assert.True(text.Length == 0, text);
        Assert.Equal(expected.Length, actual.Length);
    }
}
