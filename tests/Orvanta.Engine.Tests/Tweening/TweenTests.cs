/*
 * Checks single tweens on a headless world: the eased position at a given time, completion,
 * killing and the effect of the time scale. Each test starts a move through World.Tweens, runs a
 * fixed number of frames and compares the object's local position and the count of OnComplete
 * calls.
 */
using System.Numerics;
using Orvanta.Engine;

namespace Orvanta.Engine.Tests.Tweening;

public sealed class TweenTests : IDisposable
{
    private readonly HeadlessRunner _runner = new();

    public void Dispose() => _runner.Dispose();

    [Theory]
    [InlineData(Ease.Linear, 0.25f, 25f)]
    [InlineData(Ease.OutQuad, 0.25f, 43.75f)] // 1 - (1 - t)^2
    [InlineData(Ease.OutQuad, 0.5f, 75f)]
    [InlineData(Ease.Linear, 1f, 100f)]
    public void ProgressFollowsTheCurve(Ease ease, float elapsed, float expectedY)
    {
        var go = new GameObject("t");
        _runner.World.Tweens.MoveLocalY(go.Transform, 100f, 1f, ease);
        // An elapsed time of 0.25 runs 16 frames of 1/64 s; at that point OutQuad gives 1 - 0.75^2
        // = 0.4375 of the way to 100.
        _runner.Frames((int)(elapsed * 64), 1f / 64f);
        Assert.Equal(expectedY, go.Transform.LocalPosition.Y, 2);
    }

    [Fact]
    public void CompletesExactlyOnceAtTheTarget()
    {
        var go = new GameObject("t");
        go.Transform.LocalPosition = new Vector3(3, -200, 0);
        var completions = 0;
        var tween = _runner.World.Tweens.MoveLocalY(go.Transform, 0f, 0.5f).OnComplete(() => completions++);
        // 100 frames of 1/60 s run far past the 0.5 s duration, and no frame needs to land on the
        // end, so the last step must set the target itself for the exact comparison below.
        _runner.Frames(100, 1f / 60f);
        Assert.Equal(1, completions);
        Assert.Equal(new Vector3(3, 0, 0), go.Transform.LocalPosition);
        Assert.True(tween.IsComplete);
        // Completing a tween that has already finished must not call OnComplete a second time.
        tween.Kill(complete: true);
        Assert.Equal(1, completions);
        Assert.Equal(0, _runner.World.Tweens.Count);
    }

    [Fact]
    public void KillStopsWithoutCompletionAndKillCompleteJumpsToTheEnd()
    {
        var go = new GameObject("t");
        var completions = 0;
        var tween = _runner.World.Tweens.MoveLocalX(go.Transform, 10f, 1f, Ease.Linear).OnComplete(() => completions++);
        _runner.Frames(32, 1f / 64f);
        tween.Kill();
        var x = go.Transform.LocalPosition.X;
        // One more second would have carried the move past its end had the kill not held.
        _runner.Frames(64, 1f / 64f);
        Assert.Equal(x, go.Transform.LocalPosition.X);
        Assert.Equal(0, completions);

        var second = _runner.World.Tweens.MoveLocalX(go.Transform, 10f, 1f).OnComplete(() => completions++);
        // Kills by target and returns how many tweens it ended: 1, as the first was already gone.
        // No frame has run since the second was made, yet it still reaches 10.
        Assert.Equal(1, _runner.World.Tweens.Kill(go.Transform, complete: true));
        Assert.Equal(10f, go.Transform.LocalPosition.X);
        Assert.Equal(1, completions);
        Assert.True(second.IsComplete);
    }

    [Fact]
    public void TimeScaleSlowsTheMove()
    {
        var go = new GameObject("t");
        _runner.Time.TimeScale = 0.5f;
        _runner.World.Tweens.MoveLocalY(go.Transform, 100f, 1f, Ease.Linear);
        _runner.Frames(64, 1f / 64f);
        Assert.Equal(50f, go.Transform.LocalPosition.Y, 2);
    }
}
