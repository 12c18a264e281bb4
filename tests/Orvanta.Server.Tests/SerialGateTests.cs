using Orvanta.Server.Data;

namespace Orvanta.Server.Tests;

public class SerialGateTests
{
    [Fact]
    public async Task Pieces_from_many_threads_run_one_at_a_time_and_a_failure_stays_with_its_caller()
    {
        var gate = new SerialGate();
        var inside = 0;
        var overlaps = 0;
        var total = 0L;

        var pieces = Enumerable.Range(0, 2_000).Select(i => Task.Run(() => gate.RunAsync(() =>
        {
            if (Interlocked.Increment(ref inside) != 1)
                Interlocked.Increment(ref overlaps);
            Thread.SpinWait(50);
            total += i; // unguarded on purpose: only one piece at a time may touch it
            Interlocked.Decrement(ref inside);
            return i % 500 == 7 ? throw new InvalidOperationException("piece " + i) : i;
        }))).ToArray();
        var outcomes = await Task.WhenAll(pieces.Select(async p =>
        {
            try
            {
                return await p;
            }
            catch (InvalidOperationException)
            {
                return -1;
            }
        })).WaitAsync(TimeSpan.FromSeconds(60)); // a piece left behind in the queue would hang here

        Assert.Equal(0, overlaps);
        Assert.Equal(Enumerable.Range(0, 2_000).Sum(i => (long)i), total);
        Assert.Equal(Enumerable.Range(0, 2_000).Select(i => i % 500 == 7 ? -1 : i), outcomes);
    }

    [Fact]
    public async Task Work_run_now_waits_for_the_running_piece_and_queued_ones_still_run()
    {
        var gate = new SerialGate();
        using var started = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var order = new List<string>();
        var first = Task.Run(() => gate.RunAsync(() =>
        {
            started.Set();
            release.Wait();
            order.Add("first");
            return 1;
        }));
        started.Wait();
        var queued = gate.RunAsync(() =>
        {
            order.Add("queued");
            return 2;
        });
        var now = Task.Run(() => gate.RunNow(() => order.Add("now")));
        release.Set();

        await Task.WhenAll(first, queued, now).WaitAsync(TimeSpan.FromSeconds(60));

        Assert.Equal("first", order[0]);
        Assert.Equal(3, order.Count);
        Assert.Contains("queued", order);
        Assert.Contains("now", order);
    }
}
