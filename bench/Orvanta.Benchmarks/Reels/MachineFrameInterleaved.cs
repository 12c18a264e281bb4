using System.Diagnostics;

namespace Orvanta.Benchmarks.Reels;

/// <summary>The machine's window frames, still and spinning, measured in one process and one window,
/// frame for frame in turn: two machines, each with its own renderer and layer, so that what the
/// machine does between runs (which cores Mesa's threads get, how busy it is) weighs on both alike.
/// Prints each round's median frame of each and their ratio, then the median ratio. Beside the
/// benchmark, not instead of it: the two machines share the caches, so both frames are a little slower.
///   xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Orvanta.Benchmarks -- --machine-interleaved 7 300</summary>
public static class MachineFrameInterleaved
{
    public static void Run(int rounds, int frames)
    {
        var still = new MachineFrameBenchmarks { Frame = "Window" };
        still.SetupStill();
        var spinning = new MachineFrameBenchmarks { Frame = "Window" };
        spinning.SetupSpinning();
        var ratios = new double[rounds];
        var (a, b) = (new double[frames], new double[frames]);
        for (var r = 0; r < rounds; r++)
        {
            for (var k = 0; k < frames; k++)
            {
                var t = Stopwatch.GetTimestamp();
                still.StandingStill();
                a[k] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                t = Stopwatch.GetTimestamp();
                spinning.Spinning();
                b[k] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            }
            Array.Sort(a);
            Array.Sort(b);
            ratios[r] = b[frames / 2] / a[frames / 2];
            Console.WriteLine($"round {r + 1}: still {a[frames / 2]:F3} ms, spinning {b[frames / 2]:F3} ms, ratio {ratios[r]:F3}");
        }
        Array.Sort(ratios);
        Console.WriteLine($"median ratio {ratios[rounds / 2]:F3} (lowest {ratios[0]:F3}, highest {ratios[^1]:F3})");
        spinning.Cleanup(closeWindow: false);
        still.Cleanup(closeWindow: true);
    }
}
