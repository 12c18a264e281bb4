using Microsoft.Extensions.Logging;

namespace Orvanta.Server.Hosting;

/// <summary>A log that keeps what it is told until the real one exists, then tells it there, in order.
/// For one thread.</summary>
internal sealed class HeldLog : ILogger
{
    private readonly List<Action<ILogger>> _held = [];

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        => _held.Add(target => target.Log(logLevel, eventId, state, exception, formatter));

    public void ReplayInto(ILogger target)
    {
        foreach (var entry in _held)
            entry(target);
        _held.Clear();
    }
}
