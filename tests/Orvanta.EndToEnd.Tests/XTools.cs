using System.Diagnostics;

namespace Orvanta.EndToEnd.Tests;

/// <summary>A person's hand and eyes on a window: presses and drags of the real pointer (xdotool),
/// and the window's pixels read back (xwd). Missing tools fail the test with what to install.</summary>
internal sealed class XTools(string display)
{
    public string Display { get; } = display;

    public void MoveTo(string window, int x, int y) => Run("mousemove", "--window", window, x.ToString(), y.ToString());

    /// <summary>A press and a release a few frames apart, as a hand clicks.</summary>
    public void Click(string window, int x, int y)
    {
        MoveTo(window, x, y);
        Thread.Sleep(150);
        Run("mousedown", "1");
        Thread.Sleep(250);
        Run("mouseup", "1");
    }

    /// <summary>Holds the button and moves in even steps from one point to the other.</summary>
    public void Drag(string window, (int X, int Y) from, (int X, int Y) to, int steps = 12)
    {
        MoveTo(window, from.X, from.Y);
        Thread.Sleep(100);
        Run("mousedown", "1");
        Thread.Sleep(100);
        for (var i = 1; i <= steps; i++)
        {
            MoveTo(window, from.X + (to.X - from.X) * i / steps, from.Y + (to.Y - from.Y) * i / steps);
            Thread.Sleep(35);
        }
        Thread.Sleep(100);
        Run("mouseup", "1");
        Thread.Sleep(100);
    }

    public XwdImage Capture(string window) => XwdImage.Parse(RunBytes("xwd", "-silent", "-id", window));

    private void Run(params string[] args) => Xdotool.Run(Display, args);

    private byte[] RunBytes(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = Display;
        Process process;
        try
        {
            process = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException($"{tool} is needed to read the window back: apt-get install x11-apps ({e.Message})", e);
        }
        using (process)
        {
            using var output = new MemoryStream();
            var copy = process.StandardOutput.BaseStream.CopyToAsync(output);
            var errors = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(TimeSpan.FromSeconds(30)))
            {
                process.Kill();
                throw new TimeoutException($"{tool} {string.Join(' ', args)} did not finish");
            }
            copy.GetAwaiter().GetResult();
            if (process.ExitCode != 0)
                throw new InvalidOperationException($"{tool} {string.Join(' ', args)} failed: {errors.GetAwaiter().GetResult()}");
            return output.ToArray();
        }
    }
}
