using System.Diagnostics;

namespace Orvanta.Scripting.Tests;

/// <summary>Runs a file of Lua cases under Debian's lua5.4 with its C modules and under our
/// runtime, each giving one line per case.</summary>
internal static class ReferenceModules
{
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "Oracle");

    public static string[] RunReference(string cases)
    {
        var start = new ProcessStartInfo("lua5.4", ["oracle.lua", "compare.lua", cases])
        {
            WorkingDirectory = Folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var process = Process.Start(start)
            ?? throw new InvalidOperationException("lua5.4 did not start (apt-get install lua5.4 lua-lpeg)");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill();
            throw new TimeoutException("lua5.4 did not finish the cases");
        }
        if (process.ExitCode != 0)
            throw new InvalidOperationException("lua5.4 failed: " + errors.Result);
        return output.Result.Split('\n');
    }

    public static string[] RunOurs(string cases)
    {
        using var lua = new LuaRuntime();
        var compare = File.ReadAllText(Path.Combine(Folder, "compare.lua"));
        var list = File.ReadAllText(Path.Combine(Folder, cases));
        var r = lua.DoString(
            "local run = (function() " + compare + "\nend)()\nreturn run((function() " + list + "\nend)())", "compare");
        return ((string)r[0]!).Split('\n');
    }
}
