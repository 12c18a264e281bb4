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
        Assert.Equal(2L, lua.DoString("return require('lpeg').match(1, 'x')")[0]);
    }

    private static void AssertSameLines(string[] expected, string[] actual)
    {
        var differences = expected.Zip(actual)
            .Where(p => p.First != p.Second)
            .Select(p => "reference: " + p.First + "\nours:      " + p.Second);
        var text = string.Join("\n\n", differences);
        Assert.True(text.Length == 0, text);
        Assert.Equal(expected.Length, actual.Length);
    }
}
