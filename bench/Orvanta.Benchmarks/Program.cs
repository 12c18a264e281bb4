using BenchmarkDotNet.Running;
using Orvanta.Benchmarks.Reels;

// dotnet run -c Release --project bench/Orvanta.Benchmarks -- --filter '*Frame*'
// dotnet run -c Release --project bench/Orvanta.Benchmarks -- --machine-interleaved ROUNDS FRAMES (under xvfb-run)
if (args.Length == 3 && args[0] == "--machine-interleaved" && int.TryParse(args[1], out var rounds) && int.TryParse(args[2], out var frames) && rounds > 0 && frames > 0)
{
    MachineFrameInterleaved.Run(rounds, frames);
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
