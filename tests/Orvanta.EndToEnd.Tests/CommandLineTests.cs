/*
 * Checks the desktop program's command line at two levels. One test calls DesktopCommandLine.Parse
 * inside the test process and compares the parsed settings. The others go through
 * DesktopProcess.Run, which starts the built program without a display, and judge it by exit code,
 * printed text and the files it leaves. Paths under _dir, a temporary folder made for the test and
 * deleted in Dispose, keep the started runs' data apart.
 */
using Orvanta.Desktop;

namespace Orvanta.EndToEnd.Tests;

public sealed class CommandLineTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("orvanta-cli-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void OptionsParseIntoTheirSettingsAndUnknownOrMalformedOnesAreRefused()
    {
        // Mixes the two accepted spellings, "--name value" and "--name=value". The relative a.png
        // and x.log must come back absolute, resolved against the current directory, which the
        // parser and the assertions share because both run in this process.
        var o = DesktopCommandLine.Parse(["--data-dir", _dir, "--frames", "12", "--screenshot=a.png", "--size", "800x600", "--headless",
            "--log", "x.log", "--progress", "0.5", "--update-dir", _dir, "--update-url", "https://127.0.0.1:9/"]);
        Assert.Equal(_dir, o.DataDir);
        Assert.Equal(12, o.Frames);
        Assert.Equal(Path.GetFullPath("a.png"), o.Screenshot);
        Assert.Equal((800, 600), (o.Width, o.Height));
        Assert.True(o.Headless);
        Assert.Equal(Path.GetFullPath("x.log"), o.EffectiveLogFile);
        Assert.Equal(0.5f, o.LoadingProgress);
        Assert.Equal("https://127.0.0.1:9/", o.UpdateUrl);

        var defaults = DesktopCommandLine.Parse([]);
        Assert.EndsWith("Orvanta", defaults.DataDir, StringComparison.Ordinal);
        Assert.Null(defaults.Frames);
        Assert.False(defaults.Headless);

        // One way to fail per entry: a zero count, a missing value, a size without its height, a
        // well-formed but refused size, an unknown option, a value given to a plain switch, and a
        // progress of 2.
        foreach (var bad in new[] { new[] { "--frames", "0" }, ["--frames"], ["--size", "800"], ["--size", "10x10"], ["--nope"],
                     ["--headless=yes"], ["--progress", "2"] })
            Assert.Throws<DesktopUsageException>(() => DesktopCommandLine.Parse(bad));
    }

    [Fact]
    public void ARunWithoutAFrameCountStartsItsSceneBeforeTheServerAndStillEndsWhenTheServerCannotStart()
    {
        // such a run steps the start scene while the server starts, and the host joins once it is up (or failed)
        var file = Path.Combine(_dir, "a-file");
        File.WriteAllText(file, "x");
        // With no --frames the run has no end of its own, so only the server's failure can stop
        // it. If that failure were missed, DesktopProcess.Run would throw after its 90 seconds
        // instead of returning a result.
        var result = DesktopProcess.Run(null, "--headless", "--server-dir", file, "--data-dir", Path.Combine(_dir, "data"));

        Assert.True(result.ExitCode == 2, $"exit code {result.ExitCode}:\n{result.Output}");
        // Exactly one line may carry the message, and the later check for "   at " rules out the
        // frames of a .NET stack trace.
        Assert.Single(result.Output.Split('\n'), l => l.StartsWith("Orvanta.Desktop: the embedded server could not start", StringComparison.Ordinal));
        Assert.Contains("stopping: the embedded server could not start", result.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", result.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void AHeadlessRunStepsItsFramesWithoutADisplayAndLogsToTheGivenFile()
    {
        var log = Path.Combine(_dir, "run.log");
        var result = DesktopProcess.Run(null, "--headless", "--frames", "30", "--data-dir", Path.Combine(_dir, "data"), "--log", log);
        Assert.True(result.ExitCode == 0, result.Output);
        var text = File.ReadAllText(log);
        Assert.Contains("Orvanta desktop stopped after 30 frames", text, StringComparison.Ordinal);
        Assert.Contains("No audio device", text, StringComparison.Ordinal);
        Assert.True(Directory.Exists(Path.Combine(_dir, "data")));
        // what the runtime compiled at this start, for the next one, is kept with the rest of the data
        Assert.True(File.Exists(new Orvanta.Contracts.DataFolder(Path.Combine(_dir, "data")).StartCompileFile));
    }

    public static TheoryData<string, string, string> BadPaths => new()
    {
        // option, value (FILE: a file that exists; DIR: a folder that exists), what the message says
        { "--data-dir", "FILE", "is a file, not a folder" },
        { "--data-dir", "FILE/sub", "cannot be used" },
        { "--data-dir", "/proc", "cannot be used" },             // a folder nobody may write in
        { "--data-dir", "", "needs a path, not an empty text" },
        { "--log", "DIR", "is a folder, not a file" },
        { "--log", "FILE/run.log", "cannot be written" },
        { "--update-dir", "DIR/missing", "the folder does not exist" },
        // found only by the server, which starts beside the window
        { "--server-dir", "FILE", "the embedded server could not start" },
        { "no display", "", "no display: DISPLAY is not set" },
    };

    [Theory]
    [MemberData(nameof(BadPaths))]
    public void ABadPathOrNoDisplayIsOneMessageAndExitCodeTwo(string option, string value, string message)
    {
        var file = Path.Combine(_dir, "a-file");
        File.WriteAllText(file, "x");
        // FILE and DIR become real paths in this test's folder: "FILE/sub" turns into a path below
        // an existing file, which cannot be a folder. "/proc" and the empty text contain neither
        // word and pass unchanged.
        var path = value.Replace("FILE", file, StringComparison.Ordinal).Replace("DIR", _dir, StringComparison.Ordinal);
        // "no display" is a row's label, not an option: that row leaves out --headless, so the
        // program needs a display that Run(null, ...) withholds.
        List<string> args = option == "no display" ? ["--frames", "2", "--data-dir", Path.Combine(_dir, "data")] : ["--headless", "--frames", "2", option, path];
        // Rows testing another option still need a usable data folder inside _dir; a --data-dir
        // row must not get a second value that competes with the one under test.
        if (option != "--data-dir" && option != "no display")
            args.AddRange(["--data-dir", Path.Combine(_dir, "data")]);

        var result = DesktopProcess.Run(null, [.. args]);

        Assert.True(result.ExitCode == 2, $"exit code {result.ExitCode}:\n{result.Output}");
        Assert.Contains(message, result.Output, StringComparison.Ordinal);
        Assert.Single(result.Output.Split('\n'), l => l.StartsWith("Orvanta.Desktop: ", StringComparison.Ordinal));
        Assert.DoesNotContain("   at ", result.Output, StringComparison.Ordinal);
        // The refused run must also leave the file it was pointed at unchanged.
        Assert.Equal("x", File.ReadAllText(file));
    }

    /// <summary>
    /// Both cases print the usage text, recognised by its "--screenshot FILE" entry; only the exit
    /// code tells asked-for help from a mistake.
    /// </summary>
    [Theory]
    [InlineData(0, "--help")]
    [InlineData(2, "--frames", "abc")]
    public void HelpAndUsageErrorsExitWithTheirCodes(int code, params string[] args)
    {
        var result = DesktopProcess.Run(null, args);
        Assert.Equal(code, result.ExitCode);
        Assert.Contains("--screenshot FILE", result.Output, StringComparison.Ordinal);
    }
}
