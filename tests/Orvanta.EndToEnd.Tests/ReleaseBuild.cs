/*
 * Settles on one release folder when constructed, then hands out archives from it by platform. As
 * a class fixture it is built once for the tests that share it, so the slow release command runs
 * at most once for them. The field _made records who owns the folder: it is set only when the
 * folder was created here, and Dispose deletes only that one.
 */
using System.Diagnostics;
using System.Security.Cryptography;

namespace Orvanta.EndToEnd.Tests;

/// <summary>The archives of the release command (.ci/release): those of the folder that
/// ORVANTA_RELEASE_DIR names (CI makes the whole release first), else made here for Linux and
/// Windows. Each archive is taken only when SHA256SUMS lists it with its own digest.</summary>
public sealed class ReleaseBuild : IDisposable
{
    public const string FolderVariable = "ORVANTA_RELEASE_DIR";

    /// <summary>
    /// Null when the folder was given from outside.
    /// </summary>
    private readonly string? _made;

    public ReleaseBuild()
    {
        var given = Environment.GetEnvironmentVariable(FolderVariable);
        // An empty variable counts as unset.
        if (!string.IsNullOrEmpty(given))
        {
            Folder = given;
            return;
        }
        _made = Directory.CreateTempSubdirectory("orvanta-release-").FullName;
        Folder = _made;
        var start = new ProcessStartInfo("bash")
        {
            WorkingDirectory = RepositoryRoot(),
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { ".ci/release", "--version", "0.0.1-test", "--out", _made, "--rid", "linux-x64", "--rid", "win-x64" })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both streams are drained while the command runs; if one were left unread, its pipe could
        // fill and block the command until the timeout.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(10)))
        {
            // Killing bash alone could leave its children holding the output pipe open, and the
            // read in the next statement would then not end.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the release command did not finish:\n" + output.GetAwaiter().GetResult());
        }
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"the release command failed ({process.ExitCode}):\n{output.GetAwaiter().GetResult()}{errors.GetAwaiter().GetResult()}");
    }

    public string Folder { get; }

    /// <summary>The archive for the platform, checked against SHA256SUMS.</summary>
    public string Archive(string rid)
    {
        // For linux-x64 this matches a name such as Orvanta-0.0.1-test-linux-x64.tar.gz. None or
        // several is a failure, so an ambiguous folder is not guessed at.
        var archives = Directory.GetFiles(Folder, "Orvanta-*-" + rid + ".*");
        Assert.True(archives.Length == 1, $"one archive for {rid} in {Folder}: {string.Join(", ", archives)}");
        var archive = archives[0];
        // Each line is a digest, two spaces and a file name, keyed here by the name. A line
        // without the two spaces, or a name listed twice, throws.
        var sums = File.ReadAllLines(Path.Combine(Folder, "SHA256SUMS"))
            .Select(l => l.Split("  ", 2))
            .ToDictionary(f => f[1], f => f[0], StringComparer.Ordinal);
        Assert.True(sums.TryGetValue(Path.GetFileName(archive), out var listed), "SHA256SUMS does not list " + archive);
        // The comparison is case-sensitive, so the listed digest must be lower-case hex.
        using (var file = File.OpenRead(archive))
            Assert.Equal(listed, Convert.ToHexStringLower(SHA256.HashData(file)));
        return archive;
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test binaries' folder to the first one holding Orvanta.slnx, since the
        // command's path .ci/release is relative to it.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Orvanta.slnx")))
                return dir.FullName;
        }
        throw new InvalidOperationException("the tests run outside the repository: no Orvanta.slnx above " + AppContext.BaseDirectory);
    }

    public void Dispose()
    {
        if (_made is not null)
            Directory.Delete(_made, recursive: true);
    }
}
