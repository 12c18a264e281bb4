using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Orvanta.TestSupport;

/// <summary>An X display for window tests: the one in DISPLAY, or an Xvfb server started on a
/// free display number and stopped at the end. When neither is possible the tests fail with
/// the reason; they never skip.</summary>
public sealed class XvfbDisplay : IDisposable
{
    /// <summary>
    /// Null when the display came from DISPLAY, which tells Dispose there is nothing to stop.
    /// </summary>
    private readonly Process? _server;

    public XvfbDisplay()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            Display = existing;
            return;
        }
        var xvfb = FindOnPath("Xvfb") ?? throw new InvalidOperationException(
            "No DISPLAY and no Xvfb: install it (apt-get install xvfb libgl1-mesa-dri) or run under a display");
        // test processes starting at the same time take turns, so two never claim one display number
        using var turn = TakeTurn();
        for (var number = 90; number < 200; number++)
        {
            if (File.Exists($"/tmp/.X{number}-lock") || File.Exists($"/tmp/.X11-unix/X{number}"))
                continue;
            var start = new ProcessStartInfo(xvfb)
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { $":{number}", "-screen", "0", "2600x2000x24", "-nolisten", "tcp" })
                start.ArgumentList.Add(a);
            var server = Process.Start(start)!;
            server.ErrorDataReceived += (_, _) => { };
            server.OutputDataReceived += (_, _) => { };
            server.BeginErrorReadLine();
            server.BeginOutputReadLine();
            var socket = $"/tmp/.X11-unix/X{number}";
            var waited = Stopwatch.StartNew();
            while (!File.Exists(socket) && !server.HasExited && waited.Elapsed < TimeSpan.FromSeconds(15))
                Thread.Sleep(50);
            if (File.Exists(socket) && !server.HasExited)
            {
                _server = server;
                Display = $":{number}";
                return;
            }
            if (!server.HasExited)
                server.Kill();
            server.Dispose();
        }
        throw new InvalidOperationException("Xvfb could not start on any display from :90 to :199");
    }

    public string Display { get; }

    /// <summary>
    /// Holding the file open with FileShare.None is the lock, and disposing the stream frees it;
    /// the file itself stays behind. After 60 seconds the filter stops matching, so the IOException
    /// reaches the caller.
    /// </summary>
    private static FileStream TakeTurn()
    {
        var path = Path.Combine(Path.GetTempPath(), "orvanta-xvfb-start.lock");
        var waited = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (waited.Elapsed < TimeSpan.FromSeconds(60))
            {
                Thread.Sleep(50);
            }
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);

    /// <summary>
    /// Signal 15 is SIGTERM, which a process can handle to clean up, unlike the SIGKILL that
    /// Process.Kill sends on Unix.
    /// </summary>
    private static int Terminate(int pid) => Kill(pid, 15);

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }

    public void Dispose()
    {
        if (_server is null)
            return;
        // a polite stop lets Xvfb remove its lock file and socket
        if (!_server.HasExited && (Terminate(_server.Id) != 0 || !_server.WaitForExit(5000)))
            _server.Kill();
        // Kill returns before the process has ended, so this waits again, up to five seconds.
        _server.WaitForExit(5000);
        _server.Dispose();
    }
}
