using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Orvanta.TestSupport;

/// <summary>The server program (Orvanta.Server.App.dll) running as a process of its own, as one
/// instance of several behind a load balancer would: its game server on a loopback port, its store
/// the PostgreSQL server it is given (or SQLite in its data folder).</summary>
public sealed class ServerProcess : IAsyncDisposable
{
    private const string ListeningLine = "game server  ";
    private const int KeptLines = 200;

    private readonly Process _process;
    private readonly ConcurrentQueue<string> _lines;

    private ServerProcess(Process process, Uri gameUrl, ConcurrentQueue<string> lines)
    {
        _process = process;
        GameUrl = gameUrl;
        _lines = lines;
    }

    public Uri GameUrl { get; }

    public int Port => GameUrl.Port;

    public bool HasExited => _process.HasExited;

    /// <summary>CPU time the instance has used so far.</summary>
    public TimeSpan ProcessorTime
    {
        get
        {
            _process.Refresh();
            return _process.TotalProcessorTime;
        }
    }

    /// <summary>The memory the instance holds now (its working set), in bytes.</summary>
    public long MemoryBytes
    {
        get
        {
            _process.Refresh();
            return _process.WorkingSet64;
        }
    }

    /// <summary>The last lines the program printed, for a failure's message.</summary>
    public string Output => string.Join('\n', _lines);

    /// <summary>Starts the program and waits until its game server listens.</summary>
    /// <param name="serverDll">Orvanta.Server.App.dll, beside its runtimeconfig.json</param>
    /// <param name="port">the game server's port; 0 picks a free one</param>
    /// <param name="database">a PostgreSQL connection string; null keeps the store in SQLite in the data folder</param>
    /// <param name="environment">extra environment variables (the signing pair)</param>
    /// <param name="cpus">a CPU list for taskset ("0-1"): the instance runs on those cores only</param>
    /// <param name="arguments">more of the program's arguments, such as "--stand-ins"</param>
    public static async Task<ServerProcess> StartAsync(
        string serverDll, string dataDirectory, string? database, int port = 0, long startBalance = 10_000,
        IReadOnlyDictionary<string, string>? environment = null, string? cpus = null, IReadOnlyList<string>? arguments = null)
    {
        var start = new ProcessStartInfo(cpus is null ? "dotnet" : "taskset")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        if (cpus is not null)
        {
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add(cpus);
            start.ArgumentList.Add("dotnet");
        }
        start.ArgumentList.Add(serverDll);
        foreach (var arg in new[] { "--urls", "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture), "--data", dataDirectory,
            "--start-balance", startBalance.ToString(CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(arg);
        foreach (var arg in arguments ?? [])
            start.ArgumentList.Add(arg);
        // the database goes in the environment, as an operator would keep its password out of the process list
        start.Environment.Remove("ORVANTA_DATABASE");
        if (database is not null)
            start.Environment["ORVANTA_DATABASE"] = database;
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        if (environment is not null)
        {
            foreach (var (name, value) in environment)
                start.Environment[name] = value;
        }

        var process = new Process { StartInfo = start };
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        var lines = new ConcurrentQueue<string>();
        void Keep(string? line)
        {
            if (line is null)
                return;
            lines.Enqueue(line);
            while (lines.Count > KeptLines)
                lines.TryDequeue(out _);
            if (line.StartsWith(ListeningLine, StringComparison.Ordinal) && Uri.TryCreate(line[ListeningLine.Length..].Trim(), UriKind.Absolute, out var url))
                listening.TrySetResult(url);
        }
        process.OutputDataReceived += (_, e) => Keep(e.Data);
        process.ErrorDataReceived += (_, e) => Keep(e.Data);
        process.EnableRaisingEvents = true;
        process.Exited += (_, _) => listening.TrySetException(new InvalidOperationException("the server program ended before it listened:\n" + string.Join('\n', lines)));
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            var url = await listening.Task.WaitAsync(TimeSpan.FromSeconds(60)).ConfigureAwait(false);
            return new ServerProcess(process, url, lines);
        }
        catch
        {
            Stop(process);
            process.Dispose();
            throw;
        }
    }

    /// <summary>Ends the instance at once, as kill -9 does: no reply in flight is finished, nothing is flushed.</summary>
    public void Kill()
    {
        if (!_process.HasExited)
            _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    public ValueTask DisposeAsync()
    {
        Stop(_process);
        _process.Dispose();
        return ValueTask.CompletedTask;
    }

    private static void Stop(Process process)
    {
        try
        {
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        catch (InvalidOperationException)
        {
            // never started
        }
    }
}
