/*
 * Holds the sinks that Log hands entries to: console, file and memory. Log builds an entry and
 * calls Write on each sink in turn, on the logging thread. The console and file sinks share the
 * level letters from Prefix, but only the file line carries the time. The file and memory sinks
 * each guard their state with their own lock, as several threads may log at once.
 */
using System.Text;

namespace Orvanta.Engine;

/// <summary>Writes log lines to standard output (errors to standard error).</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(in LogEntry entry)
    {
        var line = $"[{Prefix(entry.Level)}] {entry.Message}";
        if (entry.Level == LogLevel.Error)
            Console.Error.WriteLine(line);
        else
            Console.Out.WriteLine(line);
    }

    internal static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Info => "I",
        LogLevel.Warning => "W",
        _ => "E",
    };
}

/// <summary>Appends log lines with their time to a file, flushed line by line so a crash keeps them.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;
    private readonly Lock _gate = new();

    public FileLogSink(string path)
    {
        // The full path is resolved first, so a bare file name gives the current directory rather
        // than an empty folder.
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        // Append keeps earlier lines, the sharing mode lets other programs open the file
        // meanwhile, and the encoding writes no byte order mark.
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false))
        {
            AutoFlush = true,
        };
    }

    public void Write(in LogEntry entry)
    {
        lock (_gate)
            _writer.WriteLine($"{entry.Utc:yyyy-MM-dd HH:mm:ss.fff} [{ConsoleLogSink.Prefix(entry.Level)}] {entry.Message}");
    }

    public void Dispose()
    {
        // Waits for a line in progress. A later Write throws ObjectDisposedException, which Log
        // does not catch, so remove the sink from Log first.
        lock (_gate)
            _writer.Dispose();
    }
}

/// <summary>Keeps log lines in memory for tests to read.</summary>
public sealed class LogCapture : ILogSink
{
    private readonly List<LogEntry> _entries = [];
    private readonly Lock _gate = new();

    public void Write(in LogEntry entry)
    {
        lock (_gate)
            _entries.Add(entry);
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            // Copied under the lock, so readers never enumerate a list that Write is changing.
            lock (_gate)
                return _entries.ToArray();
        }
    }

    public IEnumerable<string> Messages(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message);

    public bool Contains(string text) => Entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal));

    public void Clear()
    {
        lock (_gate)
            _entries.Clear();
    }

    /// <summary>A capture that hears one world's thread.</summary>
    public static LogCapture AttachTo(World world)
    {
        var capture = new LogCapture();
        world.LogSinks.Add(capture);
        return capture;
    }
}
