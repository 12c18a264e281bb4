using BenchmarkDotNet.Attributes;
using Orvanta.Engine;

namespace Orvanta.Benchmarks.Engine;

/// <summary>A part of the program's state (what the log, the engine's random numbers and the SDK
/// slots read on every call) against the plain static field such values were held in before.</summary>
public class ProcessStateBenchmarks
{
    public sealed class Slot
    {
        public int Value = 1;
    }

    private static readonly Slot s_plain = new();

    [Benchmark(Baseline = true)]
    public int PlainStatic() => s_plain.Value;

    [Benchmark]
    public int ProgramPart() => ProcessState.Part<Slot>().Value;

    [Benchmark]
    public int EngineRandomRange() => EngineRandom.Range(0, 100);
}
