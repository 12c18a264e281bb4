/*
 * Starts the desktop program through the dotnet host and waits for it to end. ProgramPath picks
 * the assembly to start, and Run passes it the arguments, sets or removes DISPLAY, and returns the
 * exit code with the collected output.
 */
using System.Diagnostics;
using Orvanta.Desktop;

namespace Orvanta.EndToEnd.Tests;

/// <summary>Runs the built desktop program as its own process and collects what it printed.</summary>
internal static class DesktopProcess
{
    public sealed record Result(int ExitCode, string Output);

    /// <summary>The desktop program as its own build left it: only there does it carry the packed
    /// resources and the signing key the bundle builder writes beside it.</summary>
    public static string ProgramPath()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        // .../tests/Orvanta.EndToEnd.Tests/bin/<configuration>/<framework>
        var framework = here.Name;
        var configuration = here.Parent?.Name ?? "Debug";
        // Climbs from the test binaries to the folder holding Orvanta.slnx, then looks for the
        // program built with the same configuration and framework. If it is not there, the search
        // ends and the assembly loaded by the tests is used.
        for (var dir = here; dir is not null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Orvanta.slnx")))
                continue;
            var built = Path.Combine(dir.FullName, "src", "Orvanta.Desktop", "bin", configuration, framework, "Orvanta.Desktop.dll");
            if (File.Exists(built))
                return built;
            break;
        }
        return typeof(DesktopOptions).Assembly.Location;
    }

    public static Result Run(string? display, params string[] args)
    {
        var dll = ProgramPath();
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(dll);
        foreach (var a in args)
            start.ArgumentList.Add(a);
        // A child process inherits the environment, so a null display has to remove DISPLAY
        // explicitly.
        if (display is null)
            start.Environment.Remove("DISPLAY");
        else
            start.Environment["DISPLAY"] = display;
        using var process = Process.Start(start)!;
        // Both pipes are drained while the program runs; otherwise a full one could block it until
        // the timeout.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the desktop program did not finish: {string.Join(' ', args)}");
        }
        process.WaitForExit();
        // Standard error follows all of standard output, so the text's order is not the order of
        // printing.
        return new Result(process.ExitCode, stdout.GetAwaiter().GetResult() + stderr.GetAwaiter().GetResult());
    }
}
