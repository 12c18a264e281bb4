using System.Diagnostics;
using System.IO.Compression;

namespace Orvanta.EndToEnd.Tests;

/// <summary>The release archives played as a player plays them: unpacked, the Linux program
/// started from its folder and the Windows one under Wine (Debian's wine64), each to the lobby with
/// its embedded servers and to a spin the game server answered and the reels landed on, seen in
/// the log and in the window's pixels.</summary>
[Collection(DisplayCollection.Name)]
public sealed class ReleaseTests(XvfbDisplay display, ReleaseBuild release) : IClassFixture<ReleaseBuild>, IDisposable
{
    private const int Width = 1280, Height = 720;
    private readonly string _dir = Directory.CreateTempSubdirectory("orvanta-release-play-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_linux_archive_unpacked_plays_a_spin_to_its_landing()
    {
        var archive = release.Archive("linux-x64");
        var unpacked = Path.Combine(_dir, "unpacked");
        Directory.CreateDirectory(unpacked);
        Run("tar", "-xzf", archive, "-C", unpacked);
        var folder = Directory.GetDirectories(unpacked).Single();
        // Orvanta-VERSION-linux-x64: the version the release was given is the program's own
        var version = Path.GetFileName(folder)["Orvanta-".Length..^"-linux-x64".Length];
        Assert.Equal("Orvanta " + version, Output(Path.Combine(folder, "orvanta"), "--version").Trim());
        Assert.StartsWith("Orvanta " + version + " (linux-x64, commit ", File.ReadAllText(Path.Combine(folder, "version.txt")), StringComparison.Ordinal);

        using var program = RunningDesktop.StartProgram(display.Display, Path.Combine(folder, "orvanta"), [], null,
            "--size", $"{Width}x{Height}", "--frames", "9000", "--data-dir", Path.Combine(_dir, "data"));
        PlayOneSpin(program, TimeSpan.FromSeconds(60));

        var result = program.Stop();
        Assert.True(result.ExitCode == 0, result.Output);
        Assert.DoesNotContain("[E]", result.Output, StringComparison.Ordinal);
        Assert.Contains("embedded server stopped", result.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void The_windows_archive_plays_a_spin_to_its_landing_under_wine()
    {
        var (wine, program, environment) = UnpackForWine();
        // the data folder as a Windows path: a drive letter and backslashes
        var data = "Z:" + Path.Combine(_dir, "data").Replace('/', '\\');
        try
        {
            using var running = RunningDesktop.StartProgram(display.Display, wine, [program], environment,
                "--size", $"{Width}x{Height}", "--frames", "9000", "--data-dir", data);
            var window = PlayOneSpin(running, TimeSpan.FromSeconds(150));

            // the window's close button ends the game the same clean way as on Linux
            WindowManagerClose.Send(display.Display, window);
            var result = running.Stop(signal: null);
            Assert.True(result.ExitCode == 0, result.Output);
            Assert.Contains("embedded server stopped", result.Output, StringComparison.Ordinal);
            Assert.Contains(@"data folder " + data, result.Output, StringComparison.Ordinal);
            Assert.True(File.Exists(Path.Combine(_dir, "data", "orvanta", "files.txt")), "no cache in the data folder given as " + data);
        }
        finally
        {
            StopWineServer(wine, environment);
        }
    }

    private (string Wine, string Program, Dictionary<string, string> Environment) UnpackForWine()
    {
        var wine = new[] { "/usr/lib/wine/wine64", "/usr/bin/wine64", "/usr/bin/wine" }.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("the Windows build is played under Wine: apt-get install wine64");
        var unpacked = Path.Combine(_dir, "unpacked");
        ZipFile.ExtractToDirectory(release.Archive("win-x64"), unpacked);
        var folder = Directory.GetDirectories(unpacked).Single();
        var environment = new Dictionary<string, string>
        {
            ["WINEPREFIX"] = Path.Combine(_dir, "wine"),
            ["WINEDEBUG"] = "-all",
            // no Mono or Gecko installer on the prefix's first start
            ["WINEDLLOVERRIDES"] = "mscoree,mshtml=",
            // the runtime's write-xor-execute double mapping of code pages fails under Wine, not on Windows
            ["DOTNET_EnableWriteXorExecute"] = "0",
        };
        return (wine, Path.Combine(folder, "Orvanta.exe"), environment);
    }

    /// <summary>From the lobby to the machine, one spin, and the reels settled on the server's outcome.</summary>
    private string PlayOneSpin(RunningDesktop program, TimeSpan startTime)
    {
        Assert.True(program.WaitFor("LobbyPanel: signed in", startTime), program.Output);
        var window = Xdotool.FindWindow(display.Display, "Orvanta");
        var tools = new XTools(display.Display);
        for (var attempt = 0; attempt < 3 && !program.WaitFor("MachinePanel: open", TimeSpan.FromSeconds(attempt == 0 ? 1 : 10)); attempt++)
            tools.Click(window, Width / 2, Height / 2 + 420 * Height / 2160);
        Assert.True(program.WaitFor("MachinePanel: open", TimeSpan.FromSeconds(20)), program.Output);

        for (var attempt = 0; attempt < 3 && !program.WaitFor("MachinePanel: spin, bet", TimeSpan.FromSeconds(4)); attempt++)
        {
            Xdotool.Run(display.Display, "windowfocus", "--sync", window);
            Xdotool.Run(display.Display, "keydown", "space");
            Thread.Sleep(150);
            Xdotool.Run(display.Display, "keyup", "space");
        }
        Assert.True(program.WaitFor("MachinePanel: settled, payline", TimeSpan.FromSeconds(40)), program.Output);
        Assert.DoesNotContain("no answer to the spin", program.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("spin refused", program.Output, StringComparison.Ordinal);

        // the landed machine on screen: the window's own pixels, not one flat colour
        var shot = tools.Capture(window);
        Assert.Equal((Width, Height), (shot.Width, shot.Height));
        var colours = new HashSet<(byte, byte, byte)>();
        for (var y = 0; y < shot.Height; y += 8)
        {
            for (var x = 0; x < shot.Width; x += 8)
                colours.Add(shot.At(x, y));
        }
        Assert.True(colours.Count > 100, $"the window shows {colours.Count} colours:\n{program.Output}");
        return window;
    }

    private static void Run(string program, params string[] args) => Output(program, args);

    private static string Output(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"{program} {string.Join(' ', args)}: {errors}");
        return output.GetAwaiter().GetResult();
    }

    // the prefix's wine server would linger a few seconds after the program
    private static void StopWineServer(string wine, IReadOnlyDictionary<string, string> environment)
    {
        var server = Path.Combine(Path.GetDirectoryName(wine)!, "wineserver");
        if (!File.Exists(server))
            return;
        var start = new ProcessStartInfo(server, "-k") { UseShellExecute = false };
        foreach (var (name, value) in environment)
            start.Environment[name] = value;
        using var process = Process.Start(start)!;
        process.WaitForExit(TimeSpan.FromSeconds(20));
    }
}
