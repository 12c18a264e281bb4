using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Orvanta.EndToEnd.Tests;

/// <summary>The desktop program running as its own process while a test acts on its window:
/// its output is read as it comes, and it is stopped the way Ctrl+C stops it.</summary>
internal sealed partial class RunningDesktop : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly object _gate = new();

    private RunningDesktop(Process process)
    {
        _process = process;
        _process.OutputDataReceived += (_, e) => Append(e.Data);
        _process.ErrorDataReceived += (_, e) => Append(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public static RunningDesktop Start(string display, params string[] args) => Start(display, null, args);

    /// <summary>As <see cref="Start(string, string[])"/>, with variables added to the program's environment.</summary>
    public static RunningDesktop Start(string display, IReadOnlyDictionary<string, string>? environment, params string[] args) =>
        StartProgram(display, "dotnet", [DesktopProcess.ProgramPath()], environment, args);

    /// <summary>Another build of the program (a release folder's, or one run through Wine): the
    /// program file, what goes before the program's own arguments, and the environment's additions.</summary>
    public static RunningDesktop StartProgram(string display, string program, IEnumerable<string> before, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        // a test run started in the background (`dotnet test &` in a script, nohup) ignores SIGINT,
        // and the program inherits that: the runtime keeps an ignored signal ignored, so the Ctrl+C
        // sent below would never reach it. env resets it and runs the program in its own place.
        var start = new ProcessStartInfo(OperatingSystem.IsWindows() ? program : "env")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (!OperatingSystem.IsWindows())
        {
            start.ArgumentList.Add("--default-signal=INT");
            start.ArgumentList.Add(program);
        }
        foreach (var a in before)
            start.ArgumentList.Add(a);
        foreach (var a in args)
            start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
            start.Environment[name] = value;
        return new RunningDesktop(Process.Start(start)!);
    }

    public string Output
    {
        get
        {
            lock (_gate)
                return _output.ToString();
        }
    }

    private void Append(string? line)
    {
        if (line is null)
            return;
        lock (_gate)
        {
            _output.Append(line).Append('\n');
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Waits until the output holds the text (counted from the start), at least
    /// <paramref name="times"/> times; false when the time runs out or the program ended first.</summary>
    public bool WaitFor(string text, TimeSpan timeout, int times = 1)
    {
        var waited = Stopwatch.StartNew();
        lock (_gate)
        {
            while (Count(_output.ToString(), text) < times)
            {
                var left = timeout - waited.Elapsed;
                if (left <= TimeSpan.Zero || _process.HasExited)
                    return Count(_output.ToString(), text) >= times;
                Monitor.Wait(_gate, TimeSpan.FromMilliseconds(Math.Min(200, left.TotalMilliseconds)));
            }
            return true;
        }
    }

    public static int Count(string haystack, string needle)
    {
        var n = 0;
        for (var at = haystack.IndexOf(needle, StringComparison.Ordinal); at >= 0; at = haystack.IndexOf(needle, at + needle.Length, StringComparison.Ordinal))
            n++;
        return n;
    }

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);

    /// <summary>Asks the program to stop (SIGINT, as Ctrl+C) and waits for it to end.</summary>
    public DesktopProcess.Result Stop() => Stop(signal: 2);

    /// <summary>Sends the signal (none: only waits, after the window was closed) and waits for the program to end.</summary>
    public DesktopProcess.Result Stop(int? signal)
    {
        if (signal is { } number && !_process.HasExited)
            Kill(_process.Id, number);
        if (!_process.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            _process.Kill(entireProcessTree: true);
            throw new TimeoutException("the desktop program did not stop:\n" + Output);
        }
        _process.WaitForExit();
        return new DesktopProcess.Result(_process.ExitCode, Output);
    }

    /// <summary>Ends the program at once (SIGKILL), as a crash or a pulled plug would, and returns what it printed.</summary>
    public string Kill()
    {
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
        return Output;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
            _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }
}
