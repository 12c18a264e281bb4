using System.Diagnostics;

namespace Orvanta.Desktop;

/// <summary>Keeps the frame loop to a rate by sleeping until each frame is due, never spinning.
/// Deadlines follow each other a period apart, so the rate holds on average whatever a single
/// sleep overshoots; a loop that fell more than a frame behind (a stall, a resize) starts afresh
/// instead of rushing frames out to catch up.</summary>
internal sealed class FramePacer
{
    private readonly Func<TimeSpan> _now;
    private readonly Action<int> _sleep;
    private TimeSpan _deadline;
    private TimeSpan _last;
    private bool _started;

    public FramePacer()
    {
        var clock = Stopwatch.StartNew();
        _now = () => clock.Elapsed;
        _sleep = Thread.Sleep;
    }

    /// <param name="now">The time on a monotonic clock.</param>
    /// <param name="sleep">Sleeps this many milliseconds.</param>
    internal FramePacer(Func<TimeSpan> now, Action<int> sleep)
    {
        _now = now;
        _sleep = sleep;
    }

    /// <summary>Sleeps until the next frame at <paramref name="fps"/> is due and returns the
    /// seconds since the previous one began (one period for the first).</summary>
    public float WaitForFrame(int fps)
    {
        var period = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / Math.Max(1, fps));
        var now = _now();
        if (!_started)
        {
            _started = true;
            _deadline = now;
            _last = now - period;
        }
        else
        {
            _deadline += period;
            if (_deadline < now - period)
                _deadline = now;
            var wait = _deadline - now;
            // whole milliseconds, rounded up: a frame is never begun before it is due
            if (wait > TimeSpan.Zero)
                _sleep((int)Math.Ceiling(wait.TotalMilliseconds));
            now = _now();
        }
        var dt = now - _last;
        _last = now;
        return (float)dt.TotalSeconds;
    }
}
