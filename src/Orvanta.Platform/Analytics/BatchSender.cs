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
                        await Task.Delay(_gather, token).ConfigureAwait(false);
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
                        await Task.Delay(pause, token).ConfigureAwait(false);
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

    /// <summary>Waits until the queue is empty (for a flush before leaving, or a test).</summary>
    public async Task<bool> DrainAsync(TimeSpan timeout)
    {
        // what is queued goes now, without waiting for more to gather
        _draining = true;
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
        _wake.Dispose();
    }
}
