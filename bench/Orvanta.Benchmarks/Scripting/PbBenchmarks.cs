/*
 * Times one decode or encode of the same protobuf message in a script runtime and in a long-lived
 * Python process. Setup compiles the schema with protoc, lets the script build and encode the
 * message, then saves those bytes for Python, so both sides share one descriptor set and one
 * payload. Each reference call writes the operation's name to Python's standard input and blocks
 * for an "ok" line. Our side calls one of two Lua functions left as globals by the setup chunk.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Orvanta.Scripting;

namespace Orvanta.Benchmarks.Scripting;

// dotnet run -c Release --project bench/Orvanta.Benchmarks -- --filter '*PbMessage*' --job short
// needs Debian's protobuf-compiler and python3-protobuf (its C++ implementation) for the reference side

/// <summary>Decoding and encoding a 1 MB message (3,300 players, 1.03 MB) with pb
/// from a script, against python3-protobuf parsing and serializing the same bytes, driven one
/// operation per request over a pipe.</summary>
public class PbMessage
{
    private LuaRuntime _rt = null!;
    private Process _reference = null!;
    private string _folder = null!;

    [Params("decode", "encode")]
    public string Op { get; set; } = "decode";

    [GlobalSetup]
    public void Setup()
    {
        var here = Path.Combine(AppContext.BaseDirectory, "Scripting");
        _folder = Directory.CreateTempSubdirectory("orvanta-pb-bench").FullName;
        var set = Path.Combine(_folder, "game.pb");
        Run("protoc", ["--descriptor_set_out=" + set, "-I" + here, Path.Combine(here, "bench.proto")]);
        _rt = new LuaRuntime();
        // The chunk below reads the global descriptor, so it has to be set first; SetGlobal pops
        // the pushed bytes off the stack.
        _rt.State.PushBuffer(File.ReadAllBytes(set));
        _rt.State.SetGlobal("descriptor");
        // Values vary with i: player 4 gets coins 4000012, vip true, suit 1 and wins 2. Encoding
        // is timed on the table that pb.decode returned, prepared here once so that its cost stays
        // out of the measurement.
        _rt.DoString("""
            pb = require "pb"
            assert(pb.load(descriptor))
            local players = {}
            for i = 1, 3300 do
                players[i] = { id = i, name = "player " .. i, coins = i * 1000003, score = i * 0.5,
                    vip = i % 2 == 0, suit = i % 3, tags = { "lobby", "slots", "night" },
                    history = { i, i + 1, i + 2, -i, i * 7, 1e6 + i },
                    last = { reel = i % 5, symbol = "seven", win = i * 3 },
                    counts = { spins = i, wins = i // 2 }, avatar = string.rep("x", 200) }
            end
            message = pb.encode("bench.Table", { players = players, room = "main" })
            function decodeIt() local t = pb.decode("bench.Table", message) end
            decoded = pb.decode("bench.Table", message)
            function encodeIt() local s = pb.encode("bench.Table", decoded) end
            """, "pb-bench");
        var data = Path.Combine(_folder, "message.bin");
        _rt.State.GetGlobal("message");
        File.WriteAllBytes(data, _rt.State.ToBuffer(-1)!);
        _rt.State.Pop(1);
        _reference = Process.Start(new ProcessStartInfo("/usr/bin/python3", [Path.Combine(here, "pb-workload.py"), set, "bench.Table", data])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        }) ?? throw new InvalidOperationException("python3 did not start");
        // One untimed request waits until Python has started and answered, keeping its start-up
        // out of the figures.
        PythonProtobuf();
    }

    private static void Run(string program, string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(program, args) { UseShellExecute = false })!;
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException(program + " failed");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _rt.Dispose();
        _reference.StandardInput.Close();
        _reference.WaitForExit(5000);
        _reference.Dispose();
        Directory.Delete(_folder, true);
    }

    [Benchmark(Baseline = true)]
    public void PythonProtobuf()
    {
        _reference.StandardInput.WriteLine(Op);
        _reference.StandardInput.Flush();
        // ReadLine returns null once the process has ended its output, so a dead reference throws
        // here too.
        if (_reference.StandardOutput.ReadLine() != "ok")
            throw new InvalidOperationException("the reference run failed");
    }

    [Benchmark]
    public void OurPb() => _rt.Call(Op == "decode" ? "decodeIt" : "encodeIt");
}
