namespace Orvanta.Engine;

/// <summary>The engine log. Lines go to the program's sinks (console, file) and to the sinks of
/// the world whose thread logs them, so a test hears only its own world.</summary>
public static class Log
{
    /// <summary>The program's sinks, copied on change so a write never takes the lock.</summary>
    private sealed class Sinks
    {
        public readonly Lock Gate = new();
        public ILogSink[] All = [];
    }

    public static void AddSink(ILogSink sink)
    {
        var sinks = ProcessState.Part<Sinks>();
        lock (sinks.Gate)
            sinks.All = [.. sinks.All, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        var sinks = ProcessState.Part<Sinks>();
        lock (sinks.Gate)
            sinks.All = sinks.All.Where(s => !ReferenceEquals(s, sink)).ToArray();
    }

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception e, string context)
        => Write(LogLevel.Error, $"{context}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, DateTime.UtcNow);
        foreach (var sink in ProcessState.Part<Sinks>().All)
            SafeWrite(sink, entry);
        var world = World.Current;
        if (world is null)
            return;
        var local = world.LogSinkList;
        for (var i = 0; i < local.Count; i++)
            SafeWrite(local[i], entry);
    }

    private static void SafeWrite(ILogSink sink, in LogEntry entry)
    {
        try
        {
            sink.Write(entry);
        }
        catch (IOException)
        {
            // a full disk or a closed console must not take the game down with it
        }
    }
}
