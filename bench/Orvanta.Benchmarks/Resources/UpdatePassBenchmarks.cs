using System.Diagnostics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Orvanta.Contracts;
using Orvanta.Engine.Bundles;
using Orvanta.Host.Resources;

namespace Orvanta.Benchmarks.Resources;

/// <summary>The update pass over a cache that is already current: 2,000 listed files of 100 KiB
/// (about 200 MB), each one's digest computed and compared with the list, nothing downloaded.
/// Beside it, in the same run, <c>md5sum -c</c> checks the same files against the same digests.
/// dotnet run -c Release --project bench/Orvanta.Benchmarks -- --filter '*UpdatePass*'</summary>
[SimpleJob(warmupCount: 2, iterationCount: 8)]
[MemoryDiagnoser]
public class UpdatePassBenchmarks
{
    private const int FileCount = 2000;
    private const int FileSize = 100 * 1024;

    private string _root = "";
    private string _cache = "";
    private string _list = "";
    private string _md5sumList = "";

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "orvanta-update-bench-" + Guid.NewGuid().ToString("N"));
        _cache = Path.Combine(_root, "cache") + "/";
        var random = new Random(2026);
        var bytes = new byte[FileSize];
        var list = new StringBuilder();
        var md5sum = new StringBuilder();
        for (var i = 0; i < FileCount; i++)
        {
            // folders like a real build: bundles spread over a few dozen of them
            var name = $"bundles/group{i % 40:D2}/asset{i:D4}.unity3d";
            var path = _cache + name;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            random.NextBytes(bytes);
            File.WriteAllBytes(path, bytes);
            var md5 = ResourceList.Md5Hex(bytes);
            list.Append(name).Append('|').Append(md5).Append('\n');
            md5sum.Append(md5).Append("  ").Append(path).Append('\n');
        }
        _list = list.ToString();
        _md5sumList = Path.Combine(_root, "files.md5");
        File.WriteAllText(_md5sumList, md5sum.ToString());
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, recursive: true);

    /// <summary>The update pass's plan for a list whose files are all cached already: every
    /// file's digest, several at a time, and nothing to stage.</summary>
    [Benchmark]
    public int UpdatePass()
    {
        var plan = new UpdatePlan(_list, _cache, _root + "/staging/");
        plan.Run();
        if (!plan.CacheIsCurrent)
            throw new InvalidOperationException("a current cache file was found to differ");
        return plan.Entries.Count;
    }

    [Benchmark(Baseline = true)]
    public int Md5sum()
    {
        var start = new ProcessStartInfo("md5sum") { UseShellExecute = false, RedirectStandardOutput = true };
        start.ArgumentList.Add("--check");
        start.ArgumentList.Add("--quiet");
        start.ArgumentList.Add(_md5sumList);
        using var process = Process.Start(start)!;
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException("md5sum found a difference");
        return FileCount;
    }
}
