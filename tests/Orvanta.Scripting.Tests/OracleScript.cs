using Orvanta.TestSupport.Lua;

namespace Orvanta.Scripting.Tests;

/// <summary>One chunk run twice: under the reference Lua with Debian's modules, and in our
/// runtime under the same chunk name ("stdin"), so positions in error messages compare too.</summary>
internal static class OracleScript
{
    /// <summary>What the chunk printed in our runtime, a line each, as the reference prints it.</summary>
    public static string RunOurs(string chunk)
    {
        using var lua = new LuaRuntime();
        var output = new System.Text.StringBuilder();
        lua.Print = line => output.Append(line).Append('\n');
        try
        {
            lua.DoString(chunk, "stdin");
        }
        catch (LuaScriptException e)
        {
            output.Append("error: ").Append(e.LuaMessage).Append('\n');
        }
        return output.ToString();
    }

    /// <summary>Asserts that both print the same, line for line, and that they printed something.</summary>
    public static void AssertSame(string chunk) => AssertSame(null, chunk);

    public static void AssertSame(TimeSpan? timeout, string chunk)
    {
        var reference = LuaOracle.Run(chunk, timeout);
        var ours = RunOurs(chunk);
        Assert.False(string.IsNullOrWhiteSpace(reference), "the reference printed nothing");
        Assert.Equal(reference, ours);
    }
}
