/*
 * Carries one logged line, stamped once, to each sink alike.
 */
namespace Orvanta.Engine;

public readonly record struct LogEntry(LogLevel Level, string Message, DateTime Utc);
