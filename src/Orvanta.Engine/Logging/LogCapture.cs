/*
 * Collects entries under a lock and hands out copies, so a test can read while another thread
 * logs. Queries filter such a copy in logging order.
 */
namespace Orvanta.Engine;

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
            // The copy keeps a caller's loop valid when Write or Clear changes the list meanwhile.
            lock (_gate)
                return _entries.ToArray();
        }
    }

    /// <summary>
    /// The snapshot is taken at the call, so later entries do not show up when the result is
    /// enumerated.
    /// </summary>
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
