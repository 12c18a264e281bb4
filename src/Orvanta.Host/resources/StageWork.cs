using System.Collections.Concurrent;
using Orvanta.Engine;

namespace Orvanta.Host.Resources;

/// <summary>The part of a loading stage that runs on the thread pool, several files at a time,
/// while the main thread only reads <see cref="Done"/> to move the bar. Its log lines wait in a
/// queue until the main thread writes them, so they reach the world's log like every other line.</summary>
internal abstract class StageWork
{
    private readonly ConcurrentQueue<(LogLevel Level, string Text)> _lines = new();
    private int _done;

    /// <summary>How many files run at once: the disk and the digests gain little past a handful.</summary>
    public static int Workers => Math.Clamp(Environment.ProcessorCount, 2, 8);

    public int Done => Volatile.Read(ref _done);

    protected void Count() => Interlocked.Increment(ref _done);

    protected void Say(LogLevel level, string text) => _lines.Enqueue((level, text));

    /// <summary>Writes the lines gathered so far; main thread.</summary>
    public void FlushLog()
    {
        while (_lines.TryDequeue(out var line))
            Log.Write(line.Level, line.Text);
    }
}
