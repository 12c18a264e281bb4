using System.Collections.Concurrent;

namespace Orvanta.Server.Data;

/// <summary>
/// Runs pieces of work one at a time, in the order they came. The thread that finds the gate
/// free runs its own piece and then those queued meanwhile, back to back: no hand-over through
/// the thread pool between two database transactions, and a caller whose piece ran on its own
/// thread goes on without a thread switch. The callers queued behind go on in the pool.
/// </summary>
internal sealed class SerialGate
{
    // a busy server does not keep one request's thread running others' work for long
    private const int PiecesPerTurn = 64;

    private readonly ConcurrentQueue<IPiece> _queue = new();
    private int _running;

    public Task<T> RunAsync<T>(Func<T> work)
    {
        var piece = new Piece<T>(work);
        _queue.Enqueue(piece);
        TryRun();
        return piece.Task;
    }

    /// <summary>Waits on this thread for the piece running now, then runs the work before any queued piece.</summary>
    public void RunNow(Action work)
    {
        var wait = new SpinWait();
        while (Interlocked.CompareExchange(ref _running, 1, 0) != 0)
            wait.SpinOnce();
        try
        {
            work();
        }
        finally
        {
            Interlocked.Exchange(ref _running, 0);
            TryRun();
        }
    }

    /// <summary>Runs what is queued unless another thread already does.</summary>
    private void TryRun()
    {
        while (Interlocked.CompareExchange(ref _running, 1, 0) == 0)
        {
            var ran = 0;
            while (ran < PiecesPerTurn && _queue.TryDequeue(out var piece))
            {
                piece.Run();
                ran++;
            }
            // a full fence: the look at the queue must not move before the gate opens
            Interlocked.Exchange(ref _running, 0);
            if (_queue.IsEmpty)
                return;
            if (ran == PiecesPerTurn)
            {
                // the rest continue on a pool thread; this caller's piece is done
                ThreadPool.UnsafeQueueUserWorkItem(static gate => gate.TryRun(), this, preferLocal: false);
                return;
            }
            // a piece queued after the last look but before the gate opened: run it here
        }
    }

    private interface IPiece
    {
        void Run();
    }

    private sealed class Piece<T>(Func<T> work) : TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously), IPiece
    {
        public void Run()
        {
            try
            {
                SetResult(work());
            }
            catch (Exception e)
            {
                SetException(e);
            }
        }
    }
}
