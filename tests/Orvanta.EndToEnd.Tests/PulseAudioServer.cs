/*
 * Gives the sound tests a reachable PulseAudio server and a way to run client tools against it.
 * The constructor settles the address first and then probes it, because every tool started here
 * gets that address through its PULSE_SERVER variable. Probes and commands share one path: a tool
 * is started, both its streams are read, and a missing tool, a timeout or a non-zero exit becomes
 * an InvalidOperationException. Disposal touches only a server and folder created here, so one
 * named by the environment keeps running.
 */
using System.Diagnostics;

namespace Orvanta.EndToEnd.Tests;

/// <summary>A PulseAudio server the program's audio device opens on: the one named by
/// PULSE_SERVER (CI starts one with a null sink), or else one of our own on a private socket,
/// stopped with the tests. Without PulseAudio the sound tests fail and say what to install.</summary>
public sealed class PulseAudioServer : IDisposable
{
    /// <summary>
    /// Both stay null when PULSE_SERVER named the server, which is how Dispose knows there is
    /// nothing to stop or delete.
    /// </summary>
    private readonly Process? _own;
    private readonly string? _ownDir;

    public PulseAudioServer()
    {
        var given = Environment.GetEnvironmentVariable("PULSE_SERVER");
        if (!string.IsNullOrEmpty(given))
        {
            Address = given;
            if (!Answers())
                throw new InvalidOperationException($"PULSE_SERVER={given} does not answer (pactl info)");
            return;
        }
        _ownDir = Directory.CreateTempSubdirectory("orvanta-pulse-").FullName;
        var socket = Path.Combine(_ownDir, "native");
        Address = "unix:" + socket;
        var start = new ProcessStartInfo("pulseaudio")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Each entry is passed as one argument, so the spaces inside a --load value stay with that
        // module. Without daemonizing, the process held in _own is the server itself, and killing
        // it stops the sound.
        foreach (var a in new[]
                 {
                     "--daemonize=no", "--exit-idle-time=-1", "-n",
                     "--load=module-null-sink sink_name=nullsink",
                     $"--load=module-native-protocol-unix socket={socket} auth-anonymous=1",
                 })
            start.ArgumentList.Add(a);
        start.Environment["HOME"] = _ownDir;
        start.Environment["XDG_RUNTIME_DIR"] = _ownDir;
        try
        {
            _own = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("the sound tests need PulseAudio: apt-get install pulseaudio pulseaudio-utils", e);
        }
        // The output is discarded, but it has to be read: a full pipe would block the server.
        _own.OutputDataReceived += (_, _) => { };
        _own.ErrorDataReceived += (_, _) => { };
        _own.BeginOutputReadLine();
        _own.BeginErrorReadLine();
        var waited = Stopwatch.StartNew();
        while (!Answers())
        {
            // The limit is checked between probes, and one probe may itself take 15 seconds, so
            // the total wait can run longer.
            if (_own.HasExited || waited.Elapsed > TimeSpan.FromSeconds(15))
                throw new InvalidOperationException("our own PulseAudio server did not come up");
            Thread.Sleep(100);
        }
    }

    /// <summary>The server as PULSE_SERVER names it.</summary>
    public string Address { get; }

    private bool Answers()
    {
        try
        {
            Pactl("info");
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>Runs one pactl command against this server and returns what it printed.</summary>
    public string Pactl(params string[] args) => Tool("pactl", args);

    internal Process StartTool(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        start.Environment["PULSE_SERVER"] = Address;
        try
        {
            return Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException($"{tool} is needed to reach the sound server: apt-get install pulseaudio-utils", e);
        }
    }

    private string Tool(string tool, string[] args)
    {
        using var process = StartTool(tool, args);
        // Both streams are read while the tool runs; waiting for the exit first could hang on a
        // tool that has filled a pipe.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(15)))
        {
            process.Kill();
            throw new InvalidOperationException($"{tool} {string.Join(' ', args)} did not finish");
        }
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{tool} {string.Join(' ', args)} failed: {errors.GetAwaiter().GetResult()}");
        return output.GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        if (_own is not null)
        {
            if (!_own.HasExited)
            {
                _own.Kill();
                // The server gets up to five seconds to end before its folder, which holds its
                // socket and home, is deleted.
                _own.WaitForExit(5000);
            }
            _own.Dispose();
        }
        if (_ownDir is not null)
        {
            try { Directory.Delete(_ownDir, recursive: true); }
            catch (IOException) { }
        }
    }
}
