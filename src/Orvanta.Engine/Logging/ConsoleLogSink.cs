/*
 * Formats an entry as a level letter and its message, without its time, and picks the console
 * stream by level.
 */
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

    /// <summary>
    /// FileLogSink shares these letters; a level other than Info or Warning gives E.
    /// </summary>
    internal static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Info => "I",
        LogLevel.Warning => "W",
        _ => "E",
    };
}
