using System.Diagnostics;

namespace Orvanta.EndToEnd.Tests;

/// <summary>A null sink of its own on the sound server, so that only the program sent there is
/// heard (PULSE_SINK), and recordings of its monitor as 16-bit stereo at 44.1 kHz.</summary>
internal sealed class SinkRecording : IDisposable
{
    private const int Rate = 44100;
    private readonly PulseAudioServer _server;
    private readonly string _module;

    public SinkRecording(PulseAudioServer server)
    {
        _server = server;
        Sink = "orvanta_test_" + Guid.NewGuid().ToString("N")[..12];
        _module = server.Pactl("load-module", "module-null-sink", $"sink_name={Sink}").Trim();
    }

    public string Sink { get; }

    /// <summary>What the program needs to play on this sink.</summary>
    public IReadOnlyDictionary<string, string> Environment => new Dictionary<string, string>
    {
        ["PULSE_SERVER"] = _server.Address,
        ["PULSE_SINK"] = Sink,
    };

    /// <summary>Records the monitor while <paramref name="during"/> runs and for
    /// <paramref name="after"/> past it; gives the loudness of each 20 ms stretch (RMS, 0..1).</summary>
    public Levels Record(Action during, TimeSpan after)
    {
        using var parec = _server.StartTool("parec", "-d", Sink + ".monitor", "--raw", "--format=s16le", $"--rate={Rate}", "--channels=2", "--latency-msec=20");
        using var bytes = new MemoryStream();
        var copy = parec.StandardOutput.BaseStream.CopyToAsync(bytes);
        var errors = parec.StandardError.ReadToEndAsync();
        // the stream takes a moment to connect; what plays before that would be missed
        Thread.Sleep(300);
        during();
        Thread.Sleep(after);
        parec.Kill();
        parec.WaitForExit(5000);
        copy.Wait(5000);
        if (bytes.Length == 0)
            throw new InvalidOperationException($"parec recorded nothing from {Sink}.monitor: {errors.GetAwaiter().GetResult()}");
        return Levels.Of(bytes.ToArray(), Rate);
    }

    public void Dispose()
    {
        try { _server.Pactl("unload-module", _module); }
        catch (InvalidOperationException) { }
    }
}
