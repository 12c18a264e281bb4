/*
 * Runs many killed updates in parallel, each in a data folder of its own, against one server build
 * they share. Each run starts the program, waits for a log line that marks a phase, and kills the
 * process a short delay later. Two more starts on the same folder follow in a fixed order: one
 * with an unreachable update address, whose installed files are hashed against their list, then
 * one with the server available. Results and failures gather in concurrent queues and are judged
 * once all runs are over.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Orvanta.Contracts;

namespace Orvanta.EndToEnd.Tests;

/// <summary>The real program killed at random moments of its first start (extraction, the list's
/// download, the file downloads, the switch) against a server with a newer build: after every kill
/// an offline start runs exactly one complete version, and an online start then finishes the
/// update without fetching again what the killed pass had already checked.</summary>
public sealed partial class UpdateKillTests : IDisposable
{
    /// <summary>
    /// With four phases taken in turn by i % Phases.Length, 32 kills give each phase eight; run 5,
    /// for example, falls in phase 1, the list.
    /// </summary>
    private const int Kills = 32;

    private readonly string _dir = Directory.CreateTempSubdirectory("orvanta-kill-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Starts tests one output line; MaxDelayMs is the longest wait after the first match, itself
    /// included.
    /// </summary>
    private sealed record Phase(string Name, Func<string, bool> Starts, int MaxDelayMs);

    /// <summary>
    /// The downloads phase skips the list's own address, so it begins at the first other file
    /// requested.
    /// </summary>
    private static readonly Phase[] Phases =
    [
        new("extraction", l => l.Contains("Util.AppContentPath", StringComparison.Ordinal), 15),
        new("list", l => l.Contains("LoadUpdate---->>>", StringComparison.Ordinal), 25),
        new("downloads", l => l.StartsWith("[I] https://", StringComparison.Ordinal) && !l.Contains(ResourceList.FileName, StringComparison.Ordinal), 80),
        new("switch", l => l.Contains("switching to the new version", StringComparison.Ordinal), 2),
    ];

    [Fact]
    public void AKilledUpdateLeavesOneCompleteVersionAndTheNextPassFetchesOnlyWhatIsMissing()
    {
        var server = ServerBuild.Make(_dir, extraBundles: 40);
        var packedList = File.ReadAllText(Path.Combine(ServerBuild.Packed, ResourceList.FileName));
        var serverList = File.ReadAllText(Path.Combine(server, ResourceList.FileName));
        var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var seen = new System.Collections.Concurrent.ConcurrentQueue<(string Phase, string Build, int Staged)>();

        Parallel.For(0, Kills, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i =>
        {
            var phase = Phases[i % Phases.Length];
            // Seeding with i gives a run the same delay each time. Next excludes its upper bound,
            // hence the + 1: a limit of 2 yields 0, 1 or 2.
            var delay = new Random(i).Next(phase.MaxDelayMs + 1);
            var data = Path.Combine(_dir, "run" + i);
            try
            {
                KillDuring(phase, delay, "--headless", "--data-dir", data, "--update-dir", server, "--update-connections", "1");

                var offline = Start("--data-dir", data, "--update-url", "https://127.0.0.1:1");
                var build = Build(offline);
                var cache = Path.Combine(data, "orvanta") + "/";
                var list = File.ReadAllText(cache + ResourceList.FileName);
                // Only "1" is compared with the packed list; any other result, "none" included,
                // must match the server's.
                Assert.Equal(build == "1" ? packedList : serverList, list);
                Assert.All(Entries(list), e => Assert.Equal(e.Md5, Md5(cache + e.Name)));

                // what the killed pass already checked into the staged version is not fetched again
                var staged = Entries(serverList).Where(e => File.Exists(data + "/orvanta.next/" + e.Name) && Md5(data + "/orvanta.next/" + e.Name) == e.Md5)
                    .Select(e => e.Name).ToHashSet(StringComparer.Ordinal);
                // The staged set was built in full before this start, so it still describes the
                // folder as the kill and the offline start left it.
                var online = Start("--data-dir", data, "--update-dir", server);
                Assert.Equal("2", Build(online));
                Assert.DoesNotContain("更新失败", online.Output, StringComparison.Ordinal);
                var fetched = FileAddress().Matches(online.Output).Select(m => m.Groups[1].Value).ToArray();
                Assert.DoesNotContain(fetched, staged.Contains);
                seen.Enqueue((phase.Name, build, staged.Count));
            }
            catch (Exception e)
            {
                // Caught here so one failing run doesn't stop Parallel.For; the remaining kills
                // still run and all failures are reported together.
                failures.Enqueue($"kill {i} during {phase.Name} (+{delay} ms): {e.Message}");
            }
        });

        Assert.True(failures.IsEmpty, string.Join("\n", failures));
        // the kills landed on both sides of the switch, and some in the middle of a pass with files already checked
        var outcomes = string.Join(", ", seen.Select(s => $"{s.Phase}: build {s.Build}, {s.Staged} staged"));
        // These two checks depend on where the kills happened to land, so the phase delays must
        // keep reaching both outcomes.
        Assert.True(seen.Any(s => s.Build == "1") && seen.Any(s => s.Build == "2"), outcomes);
        Assert.True(seen.Any(s => s.Build == "1" && s.Staged > 0), outcomes);
    }

    private static DesktopProcess.Result Start(params string[] args)
    {
        var result = DesktopProcess.Run(null, ["--headless", "--quit-after-start", "2", "--download-timeout", "5", .. args]);
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}:\n{result.Output}");
        Assert.Contains("Initialize OK!!!", result.Output, StringComparison.Ordinal);
        // a mix of versions shows here: the manifest refusing a bundle, a script bundle that cannot be opened
        Assert.DoesNotContain("does not match", result.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("cannot open", result.Output, StringComparison.Ordinal);
        return result;
    }

    /// <summary>
    /// Without the start line this gives "none", which then shows in the failed comparison.
    /// </summary>
    private static string Build(DesktopProcess.Result run) => BuildLine().Match(run.Output) is { Success: true } m ? m.Groups[1].Value : "none";

    /// <summary>Runs the program and kills it the given delay after the phase's first log line.</summary>
    private static void KillDuring(Phase phase, int delayMs, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(DesktopProcess.ProgramPath());
        foreach (var a in args)
            start.ArgumentList.Add(a);
        start.Environment.Remove("DISPLAY");
        // Stays set after the first match, so a line logged before the wait begins is not lost and
        // later matches change nothing.
        using var reached = new ManualResetEventSlim();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line && phase.Starts(line))
                reached.Set();
        };
        // Errors are read and dropped; an undrained pipe could fill and block the program.
        process.ErrorDataReceived += (_, _) => { };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            Assert.True(reached.Wait(TimeSpan.FromSeconds(60)), "the program never reached " + phase.Name);
            Thread.Sleep(delayMs);
        }
        finally
        {
            // Runs even if the phase was never reached, and waits for the exit so that the next
            // start doesn't share the data folder with a dying process.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
    }

    private static IEnumerable<(string Name, string Md5)> Entries(string list)
        => ResourceList.Parse(list).Entries.Select(e => (e.Name, e.Md5));

    /// <summary>
    /// Lower-case hex, because it is compared by exact text with the sums in the list.
    /// </summary>
    private static string Md5(string path) => Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(path)));

    [GeneratedRegex(@"Game: started, scripts build (\d+)")]
    private static partial Regex BuildLine();

    /// <summary>
    /// Captures the path after StreamingAssets/ up to the query, the same form as the list's entry
    /// names, so the two can be compared directly.
    /// </summary>
    [GeneratedRegex(@"^\[I\] https://[^/]+/orvanta/NewTest/StreamingAssets/([^?\s]+)\?v=\d{14}$", RegexOptions.Multiline)]
    private static partial Regex FileAddress();
}
