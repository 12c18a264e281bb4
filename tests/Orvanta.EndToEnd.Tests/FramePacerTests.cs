using Orvanta.Desktop;

namespace Orvanta.EndToEnd.Tests;

/// <summary>The frame loop's pacing on a clock the test moves: frames come at the rate by
/// sleeping, never by spinning, and a stall is not followed by a rush of frames.</summary>
public sealed class FramePacerTests
{
    private TimeSpan _now = TimeSpan.FromSeconds(5);
    private readonly List<int> _sleeps = [];

    // a sleep overshoots a little, as the system's does
    private FramePacer Pacer() => new(() => _now, ms =>
    {
        _sleeps.Add(ms);
        _now += TimeSpan.FromMilliseconds(ms + 0.3);
    });

    [Theory]
    [InlineData(30, 10)]
    [InlineData(30, 32)]
    [InlineData(60, 3)]
    public void FramesKeepTheRateOnAverageAndEachWaitIsOneSleep(int fps, int workMs)
    {
        var pacer = Pacer();
        var start = _now;
        const int frames = 300;
        for (var i = 0; i < frames; i++)
        {
            pacer.WaitForFrame(fps);
            _now += TimeSpan.FromMilliseconds(workMs);
        }
        var rate = (frames - 1) / (_now - start - TimeSpan.FromMilliseconds(workMs)).TotalSeconds;
        Assert.InRange(rate, fps * 0.99, fps * 1.01);
        // one sleep a frame at most, never one of nothing (a spin)
        Assert.True(_sleeps.Count <= frames - 1, $"{_sleeps.Count} sleeps");
        Assert.DoesNotContain(0, _sleeps);
        Assert.All(_sleeps, ms => Assert.InRange(ms, 1, 1000 / fps + 1));
    }

    [Fact]
    public void AfterAStallTheNextFramesComeAtTheRateNotInARush()
    {
        var pacer = Pacer();
        for (var i = 0; i < 10; i++)
        {
            pacer.WaitForFrame(30);
            _now += TimeSpan.FromMilliseconds(5);
        }
        // a resize or a busy machine holds the loop for a fifth of a second
        _now += TimeSpan.FromMilliseconds(200);
        var afterStall = pacer.WaitForFrame(30);
        Assert.InRange(afterStall, 0.2f, 0.25f);
        var gaps = new List<float>();
        for (var i = 0; i < 5; i++)
        {
            _now += TimeSpan.FromMilliseconds(5);
            gaps.Add(pacer.WaitForFrame(30));
        }
        Assert.All(gaps, dt => Assert.InRange(dt, 0.032f, 0.036f));
    }

    [Fact]
    public void AStartPacedFasterGoesBackToTheRateWithoutARush()
    {
        // the program's start runs at a quicker rate, then at the game's
        var pacer = Pacer();
        var quick = new List<float>();
        for (var i = 0; i < 20; i++)
        {
            quick.Add(pacer.WaitForFrame(240));
            _now += TimeSpan.FromMilliseconds(3);
        }
        // whole-millisecond sleeps: the gaps alternate around the period, which holds on average
        Assert.InRange(quick.Skip(1).Average(), 0.0040f, 0.0044f);
        Assert.All(quick.Skip(1), dt => Assert.InRange(dt, 0.003f, 0.0055f));

        var paced = new List<float>();
        for (var i = 0; i < 5; i++)
        {
            paced.Add(pacer.WaitForFrame(30));
            _now += TimeSpan.FromMilliseconds(3);
        }
        Assert.All(paced, dt => Assert.InRange(dt, 0.032f, 0.036f));
    }
}
