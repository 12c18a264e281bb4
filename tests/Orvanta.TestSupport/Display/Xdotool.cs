using System.Diagnostics;

namespace Orvanta.TestSupport;

/// <summary>Real mouse events on an X display through xdotool (the XTEST extension), as a
/// person's mouse would make them.</summary>
public static class Xdotool
{
    /// <summary>Runs one xdotool command line and returns what it printed; fails the test when
    /// xdotool is missing or reports an error.</summary>
    public static string Run(string display, params string[] args)
    {
        var start = new ProcessStartInfo("xdotool")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        Process process;
        try
        {
            process = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("xdotool is needed for mouse events: apt-get install xdotool", e);
        }
        using (process)
        {
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(TimeSpan.FromSeconds(20)))
            {
                process.Kill();
                throw new TimeoutException("xdotool " + string.Join(' ', args));
            }
            process.WaitForExit();
            var text = output.GetAwaiter().GetResult();
            if (process.ExitCode != 0)
                throw new InvalidOperationException($"xdotool {string.Join(' ', args)}: exit {process.ExitCode} {errors.GetAwaiter().GetResult()}");
            return text;
        }
    }

    /// <summary>Moves the pointer to a point of the window (window pixels from its top left) and
    /// clicks there. The move does not wait with --sync: that wait never ends early when the pointer
    /// is already at the point (a repeated click lost 15 s), and the X server applies the move
    /// before the press in any case.</summary>
    public static void ClickAt(string display, string window, int x, int y)
    {
        Run(display, "mousemove", "--window", window, x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Run(display, "click", "--window", window, "1");
    }

    /// <summary>The id of the first window with this exact title, waiting for it to be mapped.</summary>
    public static string FindWindow(string display, string title)
    {
        var waited = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                var ids = Run(display, "search", "--onlyvisible", "--name", "^" + title + "$").Split('\n', StringSplitOptions.RemoveEmptyEntries);
                if (ids.Length > 0)
                    return ids[0];
            }
            catch (InvalidOperationException) when (waited.Elapsed < TimeSpan.FromSeconds(20))
            {
                // no such window yet: xdotool search exits 1
            }
            if (waited.Elapsed > TimeSpan.FromSeconds(20))
                throw new TimeoutException($"no window \"{title}\" on {display}");
            Thread.Sleep(100);
        }
    }
}
