using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Orvanta.Scripting;

namespace Orvanta.Benchmarks.Scripting;

// dotnet run -c Release --project bench/Orvanta.Benchmarks -- --filter '*LpegMatch*' --job short
// needs Debian's lua5.4 and lua-lpeg for the reference side

/// <summary>The same LPeg patterns over the same subjects (lpeg-workload.lua): the C module
/// under lua5.4, driven one match per request over a pipe, against ours from a script.</summary>
public class LpegMatch
{
    private LuaRuntime _rt = null!;
    private Process _reference = null!;

    [Params("json", "csv", "search", "substitute", "scan", "none")]
    public string Work { get; set; } = "json";

    [GlobalSetup]
    public void Setup()
    {
        var file = Path.Combine(AppContext.BaseDirectory, "Scripting", "lpeg-workload.lua");
        _rt = new LuaRuntime();
        _rt.DoString(File.ReadAllText(file), "lpeg-workload");
        _rt.DoString("function runWork() work['" + Work + "']() end");
        _reference = Process.Start(new ProcessStartInfo("lua5.4", [file, "serve"])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        }) ?? throw new InvalidOperationException("lua5.4 did not start");
        ReferenceLpeg();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _rt.Dispose();
        _reference.StandardInput.Close();
        _reference.WaitForExit(5000);
        _reference.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void ReferenceLpeg()
    {
        _reference.StandardInput.WriteLine(Work);
        _reference.StandardInput.Flush();
        if (_reference.StandardOutput.ReadLine() != "ok")
            throw new InvalidOperationException("the reference run failed");
    }

    [Benchmark]
    public void OurLpeg() => _rt.Call("runWork");
}
