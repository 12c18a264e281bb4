using Orvanta.Engine;

namespace Orvanta.Platform.Analytics;

/// <summary>
/// Sends a queue's events in batches on a thread of its own: a short wait after the first event so
/// that a batch gathers, then one send per batch; a batch leaves the queue only when it was taken or
/// refused as malformed, and while the collector cannot be reached the same batch is tried again
/// after pauses that grow, so nothing is lost and nothing is sent twice.
/// </summary>
public sealed class BatchSender : IAsyncDisposable
{
    public delegate Task<SendOutcome> SendBatch(IReadOnlyList<StoredEvent> batch, CancellationToken cancellationToken);

    private readonly EventStore _store;
    private readonly int _batchSize;
    private readonly TimeSpan _gather;
    private readonly RetryPauses _pauses;
    private readonly SendBatch _send;
    private readonly string _name;
    private readonly SemaphoreSlim _wake = new(0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    // cancelled when a drain begins: the pause under way then ends, so what is queued goes at once
    private readonly CancellationTokenSource _hurry = new();
    private long _sentEvents;
    private volatile bool _draining;

    public BatchSender(string name, EventStore store, int batchSize, TimeSpan gather, RetryPauses pauses, SendBatch send)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(batchSize, 1);
        _name = name;
        _store = store;
        _batchSize = batchSize;
        _gather = gather;
        _pauses = pauses;
        _send = send;
        _loop = Task.Run(RunAsync);
    }

    /// <summary>Events the collector has taken since this sender started.</summary>
    public long SentEvents => Interlocked.Read(ref _sentEvents);

    /// <summary>Says that an event was queued.</summary>
    public void Wake() => _wake.Release();

    private async Task RunAsync()
    {
        var token = _stop.Token;
        var pause = _pauses.First;
        var unreachable = false;
        try
        {
            while (!token.IsCancellationRequested)
            {
                var batch = _store.Oldest(_batchSize);
                if (batch.Count == 0)
                {
                    await _wake.WaitAsync(token).ConfigureAwait(false);
                    // a batch gathers what comes shortly after its first event
                    if (_gather > TimeSpan.Zero && !_draining)
                        await PauseAsync(_gather, token).ConfigureAwait(false);
                    continue;
                }
                var outcome = await SendOnceAsync(batch, token).ConfigureAwait(false);
                switch (outcome)
                {
                    case SendOutcome.Sent:
                        _store.RemoveThrough(batch[^1].Id);
                        Interlocked.Add(ref _sentEvents, batch.Count);
                        if (unreachable)
                            Log.Info(_name + ": the collector takes events again");
                        unreachable = false;
                        pause = _pauses.First;
                        break;
                    case SendOutcome.Refused:
                        _store.RemoveThrough(batch[^1].Id);
                        Log.Error(_name + ": the collector refused a batch of " + batch.Count + " event(s) as malformed; they are dropped");
                        break;
                    default:
                        if (!unreachable)
                            Log.Warning(_name + ": the collector cannot take events now; " + _store.Count + " event(s) stay queued and are tried again");
                        unreachable = true;
                        await PauseAsync(pause, token).ConfigureAwait(false);
                        pause = _pauses.After(pause);
                        break;
                }
            }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
        }
        catch (ObjectDisposedException)
        {
            // the store closed under us at shutdown; what is queued stays on disk
        }
    }

    /// <summary>A gather or retry pause; one that a drain finds under way ends there.</summary>
    private async Task PauseAsync(TimeSpan pause, CancellationToken token)
    {
        if (_hurry.IsCancellationRequested)
        {
            await Task.Delay(pause, token).ConfigureAwait(false);
            return;
        }
        using var cut = CancellationTokenSource.CreateLinkedTokenSource(token, _hurry.Token);
        try
        {
            await Task.Delay(pause, cut.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
        }
    }

    private async Task<SendOutcome> SendOnceAsync(IReadOnlyList<StoredEvent> batch, CancellationToken token)
    {
        try
        {
            return await _send(batch, token).ConfigureAwait(false);
        }
        catch (HttpRequestException)
        {
            return SendOutcome.Retry;
        }
        catch (TaskCanceledException) when (!token.IsCancellationRequested)
        {
            // the request timed out
            return SendOutcome.Retry;
        }
    }

    /// <summary>
    /// Waits until the queue is empty (for a flush before leaving, or a test). What is queued goes
    /// now: the gather or retry pause under way ends, and no more gathering is waited for. What
    /// has not gone by the timeout stays on disk for the next start.
    /// </summary>
    public async Task<bool> DrainAsync(TimeSpan timeout)
    {
        _draining = true;
        await _hurry.CancelAsync().ConfigureAwait(false);
        var until = DateTime.UtcNow + timeout;
        while (_store.Count > 0)
        {
            if (DateTime.UtcNow > until || _loop.IsCompleted)
                return false;
            Wake();
            await Task.Delay(20).ConfigureAwait(false);
        }
        return true;
    }

    public async ValueTask DisposeAsync()
    {
        if (_stop.IsCancellationRequested)
            return;
        await _stop.CancelAsync().ConfigureAwait(false);
        try
        {
            await _loop.ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
        _stop.Dispose();
        _hurry.Dispose();
        _wake.Dispose();
    }
}
