using System.Collections.Concurrent;

namespace Orvanta.Engine;

/// <summary>Work handed back to the main thread from other threads; drained once per frame.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action work) => _queue.Enqueue(work);

    public int Pending => _queue.Count;

    internal void Drain()
    {
        // only what was queued before the drain began runs this frame
        var count = _queue.Count;
        while (count-- > 0 && _queue.TryDequeue(out var work))
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                Log.Exception(e, "main-thread work");
            }
        }
    }
}
