using BenchmarkDotNet.Attributes;
using Orvanta.Contracts;
using Orvanta.Host.Core;

namespace Orvanta.Benchmarks.Resources;

/// <summary>First-run extraction of 2,000 packed files of 100 KiB: the program's real stage
/// (copied into the staging folder several at a time, each checked against its digest as it
/// lands, then switched in) at the window's 30 frames per second, from the frame after the host's boot, against <c>cp -r</c> of the
/// folder followed by md5sum of the copies, in the same run.
/// dotnet run -c Release --project bench/Orvanta.Benchmarks -- --filter '*Extraction*' --job short</summary>
[MemoryDiagnoser]
public class ExtractionBenchmarks
{
    private string _root = "";
    private string _packed = "";
    private string _data = "";
    private string _copy = "";
    private string _md5List = "";
    private HostSettings? _settings;
    private PassHarness.Booted? _host;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("orvanta-extraction-").FullName;
        _packed = Path.Combine(_root, "packed");
        var list = PassHarness.WriteFiles(_packed, seed: 3);
        _data = Path.Combine(_root, "data");
        _copy = Path.Combine(_root, "copy");
        _settings = new HostSettings
        {
            DataDirectory = _data,
            PackedResourcesDirectory = _packed,
            ApplicationDataPath = _root,
            // nothing answers here: the update after the extraction fails at once, after the measured part
            UpdateServer = "https://127.0.0.1:1",
        };
        _md5List = Path.Combine(_root, "copy.md5");
        File.WriteAllLines(_md5List, ResourceList.Parse(list).Entries.Select(e => e.Md5 + "  " + Path.Combine(_copy, e.Name)));
    }

    [IterationSetup]
    public void Reset()
    {
        foreach (var folder in new[] { _data, _copy })
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
        // the host's own boot (script host, managers) is not the extraction: it runs before the clock starts
        _host = new PassHarness.Booted(_settings!);
    }

    [IterationCleanup]
    public void Shutdown() => _host?.Dispose();

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, recursive: true);

    [Benchmark]
    public int Extraction() => _host!.RunUntil("Unzip Resource done: 2000 listed files extracted");

    [Benchmark(Baseline = true)]
    public int CopyThenMd5sum()
    {
        PassHarness.Run("cp", "-r", _packed, _copy);
        PassHarness.Run("md5sum", "--check", "--quiet", _md5List);
        return PassHarness.FileCount;
    }
}
