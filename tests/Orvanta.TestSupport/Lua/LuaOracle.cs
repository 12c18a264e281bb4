using System.Diagnostics;

namespace Orvanta.TestSupport.Lua;

/// <summary>Debian's reference Lua 5.4 with its modules (lua-cjson, lua-socket, lua-bitop), run as
/// a separate process so that tests can compare what a script does there with what it does in
/// our runtime. Chunks are read from standard input, so their errors name the chunk "stdin".</summary>
public static class LuaOracle
{
    public const string Program = "lua5.4";

    public const string Missing = "the reference Lua is not installed: apt-get install lua5.4 lua-cjson lua-socket lua-bitop";

    public static ProcessStartInfo StartInfo() => new(Program, "-")
    {
        RedirectStandardInput = true,
        RedirectStandardOutput = true,
        RedirectStandardError = true,
        UseShellExecute = false,
    };

    /// <summary>Starts the chunk and leaves it running (a socket peer, say); standard input is
    /// closed once the chunk is written.</summary>
    public static Process Start(string chunk)
    {
        Process p;
        try
        {
            p = Process.Start(StartInfo()) ?? throw new InvalidOperationException(Missing);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new InvalidOperationException(Missing);
        }
        p.StandardInput.Write(chunk);
        p.StandardInput.Close();
        return p;
    }

    /// <summary>Runs the chunk to its end and gives what it printed, a line each; its errors
    /// come after "error: ". Killed and failed after <paramref name="timeout"/> (default 20 s).</summary>
    public static string Run(string chunk, TimeSpan? timeout = null)
    {
        var info = StartInfo();
        using var p = new Process { StartInfo = info };
        var output = new System.Text.StringBuilder();
        var errors = new System.Text.StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.Append(e.Data).Append('\n'); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (errors) errors.Append(e.Data).Append('\n'); };
        try
        {
            p.Start();
        }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new InvalidOperationException(Missing);
        }
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        p.StandardInput.Write(chunk);
        p.StandardInput.Close();
        if (!p.WaitForExit(timeout ?? TimeSpan.FromSeconds(20)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the reference Lua did not finish:\n" + chunk);
        }
        p.WaitForExit(); // the last lines of both streams
        lock (output)
            lock (errors)
                return output + (errors.Length > 0 ? "error: " + errors : "");
    }
}
