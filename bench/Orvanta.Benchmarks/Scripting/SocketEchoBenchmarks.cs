/*
 * Measures 10,000 send-and-receive round trips over one loopback connection, with both clients
 * running the same Lua chunk against an echo server inside this process. Setup starts the listener
 * first, because the port it is given is written into the chunk. The reference interpreter stays
 * alive and runs one round for each input line, answering "done", while our runtime calls the same
 * echo function directly. The server handles each connection in its own task until cleanup cancels
 * the accept loop.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Orvanta.Scripting;

namespace Orvanta.Benchmarks.Scripting;

// dotnet run -c Release --project bench/Orvanta.Benchmarks -- --filter '*SocketEcho*'
// needs Debian's lua5.4 and lua-socket for the reference side

/// <summary>A script sends 10,000 lines over one TCP connection to a loopback echo server and
/// reads each back before the next: LuaSocket under lua5.4 (kept running, started once per round
/// by a line on its standard input) against our socket.core from a script, the same chunk.</summary>
public class SocketEcho
{
    private const int Lines = 10_000;

    private TcpListener _listener = null!;
    private CancellationTokenSource _stop = null!;
    private Process _reference = null!;
    private LuaRuntime _rt = null!;

    /// <summary>
    /// With two dollar signs only double braces interpolate, and '\n' reaches Lua as an escape for
    /// it to read. The '*l' receive waits for a whole line, so no two lines are in flight together.
    /// </summary>
    private static string Chunk(int port) => $$"""
        local socket = require 'socket.core'
        function echo()
            local c = assert(socket.tcp())
            assert(c:connect('127.0.0.1', {{port}}))
            c:setoption('tcp-nodelay', true)
            for i = 1, {{Lines}} do
                assert(c:send('line number ' .. i .. '\n'))
                assert(c:receive('*l'))
            end
            c:close()
        end
        """;

    [GlobalSetup]
    public void Setup()
    {
        _stop = new CancellationTokenSource();
        // Port 0 lets the system choose a free port, which is read back from LocalEndpoint after
        // Start.
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        _ = Task.Run(Serve);
        var port = ((IPEndPoint)_listener.LocalEndpoint).Port;

        _reference = StartReference(port);

        _rt = new LuaRuntime();
        _rt.DoString(Chunk(port));
    }

    private static Process StartReference(int port)
    {
        var file = Path.Combine(Path.GetTempPath(), $"orvanta-echo-{Environment.ProcessId}.lua");
        // The blank first line of the appended text keeps the chunk's final "end" from running
        // into "io". Line buffering pushes each "done" into the pipe at once; held in a buffer, it
        // would leave the benchmark waiting in ReadLine.
        File.WriteAllText(file, Chunk(port) + """

            io.stdout:setvbuf('line')
            for _ in io.lines() do echo() print('done') end
            """);
        return Process.Start(new ProcessStartInfo("lua5.4", [file])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        }) ?? throw new InvalidOperationException("lua5.4 did not start");
    }

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await _listener.AcceptSocketAsync(_stop.Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            // Echoes are small, so Nagle's algorithm is turned off to keep it from delaying them.
            client.NoDelay = true;
            _ = Task.Run(async () =>
            {
                using var s = client;
                var buf = new byte[16384];
                try
                {
                    int n;
                    // A receive of 0 bytes means the client closed its side, which ends the loop
                    // and disposes the socket.
                    while ((n = await s.ReceiveAsync(buf, SocketFlags.None)) > 0)
                        await s.SendAsync(buf.AsMemory(0, n), SocketFlags.None);
                }
                catch (SocketException)
                {
                }
            });
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _rt.Dispose();
        // End of input finishes the script's io.lines loop, so the interpreter can exit by itself
        // before the five-second limit.
        _reference.StandardInput.Close();
        if (!_reference.WaitForExit(5000))
            _reference.Kill();
        _reference.Dispose();
        _stop.Cancel();
        _listener.Stop();
    }

    [Benchmark(Baseline = true)]
    public void LuaSocketUnderLua54()
    {
        _reference.StandardInput.WriteLine("go");
        _reference.StandardInput.Flush();
        if (_reference.StandardOutput.ReadLine() != "done")
            throw new InvalidOperationException("the reference echo failed");
    }

    [Benchmark]
    public void SocketCoreFromScript() => _rt.Call("echo");
}
