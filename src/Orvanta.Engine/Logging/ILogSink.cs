/*
 * Receives each entry Log passes on; Log swallows only an IOException from it.
 */
namespace Orvanta.Engine;

public interface ILogSink
{
    void Write(in LogEntry entry);
}
