using System.Collections.Concurrent;

namespace Orvanta.Engine;

/// <summary>
/// The one place a program keeps what lives as long as it does: each owner (the log, the engine's
/// random numbers, the built-in resources, the SDK slots, each host folder) declares a class for
/// its part and reaches it with <see cref="Part{T}"/>. A program has one; a test takes a fresh one
/// for itself and for the threads and tasks it starts with <see cref="IsolateForTests"/>, so tests
/// that set these parts run side by side. A part that is <see cref="IDisposable"/> is disposed
/// when the state it belongs to is replaced.
/// </summary>
public sealed class ProcessState
{
    private static readonly ProcessState s_process = new();

    // set only by tests; it follows the test into the threads and tasks it starts
    private static readonly AsyncLocal<ProcessState?> s_isolated = new();

    // until a test isolates a state, every part is the program's: one static read, no look-up
    private static volatile bool s_everIsolated;

    private readonly ConcurrentDictionary<Type, object> _parts = new();

    private ProcessState()
    {
    }

    /// <summary>The state of this program (or of the running test).</summary>
    public static ProcessState Current => s_isolated.Value ?? s_process;

    /// <summary>The current state's part of type <typeparamref name="T"/>, made on first use.</summary>
    public static T Part<T>() where T : class, new() => s_everIsolated ? Current.Get<T>() : ProgramPart<T>.Value;

    public T Get<T>() where T : class, new() => (T)_parts.GetOrAdd(typeof(T), static _ => new T());

    /// <summary>Gives the calling test (and what it starts) a fresh state and closes the one it had.</summary>
    public static ProcessState IsolateForTests()
    {
        s_everIsolated = true;
        s_isolated.Value?.Close();
        var fresh = new ProcessState();
        s_isolated.Value = fresh;
        return fresh;
    }

    // the parts stay: a task the test started may still hold this state and reach them
    private void Close()
    {
        foreach (var part in _parts.Values)
        {
            if (part is IDisposable disposable)
                disposable.Dispose();
        }
    }

    private static class ProgramPart<T> where T : class, new()
    {
        public static readonly T Value = s_process.Get<T>();
    }
}
