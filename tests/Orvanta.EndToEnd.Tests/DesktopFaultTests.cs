/*
 * Runs the desktop program against two bad starting states and checks how it ends or recovers.
 * Each test prepares its state under a temporary folder of its own: a tiny disk mounted over the
 * folder, or a window position written before the start. Both then read the program's output, and
 * the second also asks the X server where the window really is. Mounting, unmounting and window
 * queries go through one helper that fails the test when a command fails.
 */
using System.Diagnostics;

namespace Orvanta.EndToEnd.Tests;

/// <summary>The real program on a data folder it cannot use, and with a window saved where no
/// screen is: it says so and ends, or puts the window where it can be seen.</summary>
[Collection(DisplayCollection.Name)]
public sealed class DesktopFaultTests(XvfbDisplay display) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("orvanta-fault-").FullName;
    private bool _mounted;

    /// <summary>
    /// Unmounts first, because a folder that is still a mount point cannot be deleted.
    /// </summary>
    public void Dispose()
    {
        if (_mounted)
            Run("umount", _dir);
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Returns standard output followed by standard error; a non-zero exit code fails the calling
    /// test with the command line and that text.
    /// </summary>
    private static string Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{program} {string.Join(' ', args)}: {output}");
        return output;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_full_data_folder_ends_the_program_with_one_line_and_exit_2(bool headless)
    {
        // a 1 MB disk: the first start's copy of the packed resources fills it
        Run("mount", "-t", "tmpfs", "-o", "size=1m", "tmpfs", _dir);
        // Set only once the mount has succeeded, so a failed mount does not lead to an unmount in
        // Dispose.
        _mounted = true;
        var clock = Stopwatch.StartNew();
        var result = headless
            ? DesktopProcess.Run(null, "--headless", "--data-dir", Path.Combine(_dir, "data"))
            : DesktopProcess.Run(display.Display, "--size", "800x450", "--data-dir", Path.Combine(_dir, "data"));
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"took {clock.Elapsed}: {result.Output}");
        Assert.Equal(2, result.ExitCode);
        // Keeps just the lines with the message, so a repeated report fails the single-line check
        // while other log lines are allowed.
        var lines = result.Output.Split('\n').Where(l => l.Contains("the game cannot start", StringComparison.Ordinal)).ToList();
        Assert.Single(lines);
        Assert.Contains($"the data folder {Path.Combine(_dir, "data")} cannot be written", lines[0]);
        Assert.DoesNotContain("Unhandled exception", result.Output);
    }

    [Fact]
    public void A_window_saved_off_every_screen_opens_on_the_primary_one()
    {
        var data = Directory.CreateDirectory(Path.Combine(_dir, "data")).FullName;
        File.WriteAllText(Path.Combine(data, "window.txt"), "5000 5000 800 600\n");
        using var program = RunningDesktop.Start(display.Display, "--data-dir", data);
        Assert.True(program.WaitFor("lies off every screen", TimeSpan.FromSeconds(60)), program.Output);
        Assert.True(program.WaitFor("LobbyPanel: open", TimeSpan.FromSeconds(60)), program.Output);
        var window = Xdotool.FindWindow(display.Display, "Orvanta");
        var info = Run("xwininfo", "-display", display.Display, "-id", window);
        // Takes the first line starting with the name and parses what follows its colon: "  Width:
        // 800" gives 800.
        int Field(string name) => int.Parse(info.Split('\n').First(l => l.Trim().StartsWith(name, StringComparison.Ordinal)).Split(':')[1].Trim(), System.Globalization.CultureInfo.InvariantCulture);
        Assert.Contains("IsViewable", info);
        var root = Run("xwininfo", "-display", display.Display, "-root");
        int RootField(string name) => int.Parse(root.Split('\n').First(l => l.Trim().StartsWith(name, StringComparison.Ordinal)).Split(':')[1].Trim(), System.Globalization.CultureInfo.InvariantCulture);
        var (x, y, w, h) = (Field("Absolute upper-left X"), Field("Absolute upper-left Y"), Field("Width"), Field("Height"));
        // The upper bounds leave at least 100 pixels of screen right of and below the window's top
        // left corner: on a root 1280 wide, x may be at most 1180.
        Assert.InRange(x, 0, RootField("Width") - 100);
        Assert.InRange(y, 0, RootField("Height") - 100);
        Assert.True(w > 0 && h > 0, info);
        Assert.Equal(0, program.Stop().ExitCode);
    }
}
