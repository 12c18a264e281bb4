/*
 * Ranks a log entry; sinks turn it into a letter and a choice of stream.
 */
namespace Orvanta.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
