/*
 * Checks tween sequences, delays and easing curves by stepping a headless world and reading one
 * object's local position between steps. The sequence tests build through World.Tweens, call
 * Seconds to run frames, then compare the position, the recorded callbacks and the sequence's
 * state with values worked out by hand. A sequence takes its steps before it starts, so the
 * building calls come ahead of Seconds. The easing tests call Easing.Evaluate directly and step no
 * frames.
 */
using System.Numerics;
using Orvanta.Engine;

namespace Orvanta.Engine.Tests.Tweening;

/// <summary>Sequences on a hand-stepped world: 1/64 s frames keep the times exact.</summary>
public sealed class SequenceTests : IDisposable
{
    private const float Frame = 1f / 64f;
    private readonly HeadlessRunner _runner = new();
    private readonly GameObject _go = new("s");

    public void Dispose() => _runner.Dispose();

    private TweenService Tweens => _runner.World.Tweens;
    private Vector3 At => _go.Transform.LocalPosition;

    /// <summary>
    /// Turns seconds into whole frames, so 0.75 s is 48 frames. Times in the tests are multiples of
    /// 1/64 s, which leaves no remainder to round away.
    /// </summary>
    private void Seconds(float s) => _runner.Frames((int)MathF.Round(s * 64), Frame);

    [Fact]
    public void Appended_tweens_run_one_after_another_each_from_where_the_last_left_off()
    {
        var log = new List<string>();
        var seq = Tweens.Sequence()
            .Append(Tweens.MoveLocalY(_go.Transform, 100f, 1f, Ease.Linear).OnComplete(() => log.Add("up")))
            .Append(Tweens.MoveLocalY(_go.Transform, 40f, 0.5f, Ease.Linear))
            .OnComplete(() => log.Add("done"));
        Assert.Equal(1.5f, seq.Duration);
        Seconds(0.5f);
        Assert.Equal(50f, At.Y, 3);
        Seconds(0.75f);
        // half of the way down from 100 to 40
        Assert.Equal(70f, At.Y, 3);
        Assert.Equal(["up"], log);
        // Runs on to 2.25 s, well past the 1.5 s end, to show that the position holds, "done" is
        // logged once and the service lets the finished sequence go.
        Seconds(1f);
        Assert.Equal(40f, At.Y);
        Assert.Equal(["up", "done"], log);
        Assert.True(seq.IsComplete);
        Assert.Equal(0, Tweens.Count);
    }

    /// <summary>
    /// The timeline is: "start" at 0, a pause to 0.25, the X move from 0.25 to 0.75, the joined Y
    /// move from 0.25 to 0.5, and "end" at 0.75. InsertCallback takes an absolute time and adds
    /// nothing to the duration.
    /// </summary>
    [Fact]
    public void Joined_tweens_run_beside_the_last_appended_and_intervals_and_callbacks_take_their_place()
    {
        var calls = new List<(string, double)>();
        var seq = Tweens.Sequence()
            .AppendCallback(() => calls.Add(("start", _runner.World.Time.Time)))
            .AppendInterval(0.25f)
            .Append(Tweens.MoveLocalX(_go.Transform, 10f, 0.5f, Ease.Linear))
            .Join(Tweens.MoveLocalY(_go.Transform, 20f, 0.25f, Ease.Linear))
            .AppendCallback(() => calls.Add(("end", _runner.World.Time.Time)))
            .InsertCallback(0.5f, () => calls.Add(("middle", _runner.World.Time.Time)));
        Assert.Equal(0.75f, seq.Duration);
        Seconds(0.25f);
        Assert.Equal(Vector3.Zero, At);
        Seconds(0.25f);
        Assert.Equal(new Vector3(5f, 20f, 0f), At);
        Seconds(0.5f);
        Assert.Equal(new Vector3(10f, 20f, 0f), At);
        // A callback at time 0 fires in the first frame, when the clock already reads 1/64.
        // "middle" is added last but fires before "end", because the order follows time and not
        // the building calls.
        Assert.Equal([("start", (double)Frame), ("middle", 0.5), ("end", 0.75)], calls);
    }

    [Fact]
    public void Restart_loops_go_back_to_the_start_and_complete_after_the_last_pass()
    {
        var done = 0;
        var seq = Tweens.Sequence()
            .Append(Tweens.MoveLocalX(_go.Transform, 8f, 0.5f, Ease.Linear))
            .SetLoops(3)
            .OnComplete(() => done++);
        Seconds(0.75f);
        // 0.75 s is one full pass of 0.5 s and half of the second, so X is back on its way up at 8
        // * 0.5 = 4.
        Assert.Equal(1, seq.CompletedLoops);
        Assert.Equal(4f, At.X, 3);
        Seconds(0.75f);
        // After the third pass X rests at 8; the jump back to the start belongs between passes and
        // not after the last.
        Assert.Equal(8f, At.X);
        Assert.Equal(1, done);
        Seconds(1f);
        Assert.Equal(1, done);
        Assert.Equal(3, seq.CompletedLoops);
    }

    [Fact]
    public void Yoyo_loops_play_backwards_in_turn_and_minus_one_loops_until_killed()
    {
        var seq = Tweens.Sequence()
            .Append(Tweens.MoveLocalX(_go.Transform, 8f, 0.5f, Ease.Linear))
            .SetLoops(-1, LoopType.Yoyo);
        // The second pass runs from 8 back to 0: halfway through it, at 0.75 s, X is 4, and at 1 s
        // it is 0.
        Seconds(0.75f);
        Assert.Equal(4f, At.X, 3);
        Seconds(0.25f);
        Assert.Equal(0f, At.X, 3);
        Seconds(10f);
        Assert.True(seq.IsActive);
        seq.Kill();
        var x = At.X;
        // A sequence still running would move X by 4 in this quarter second, so an unchanged X
        // proves the kill.
        Seconds(0.25f);
        Assert.Equal(x, At.X);
        Assert.False(seq.IsComplete);
    }

    [Fact]
    public void A_delay_holds_the_whole_sequence_and_kill_with_completion_jumps_to_the_end()
    {
        var done = false;
        var seq = Tweens.Sequence()
            .Append(Tweens.MoveLocalX(_go.Transform, 10f, 1f, Ease.Linear))
            .Append(Tweens.MoveLocalY(_go.Transform, 5f, 1f, Ease.Linear))
            .SetDelay(0.5f)
            .OnComplete(() => done = true);
        Seconds(0.5f);
        Assert.Equal(Vector3.Zero, At);
        Seconds(0.5f);
        Assert.Equal(5f, At.X, 3);
        // Only the X move has begun at this point. Completing must also apply the Y move that has
        // not started, and call OnComplete.
        seq.Kill(complete: true);
        Assert.Equal(new Vector3(10f, 5f, 0f), At);
        Assert.True(done);
    }

    [Fact]
    public void A_sequence_is_built_before_it_starts_and_a_tween_joins_only_one()
    {
        var tween = Tweens.MoveLocalX(_go.Transform, 1f, 1f);
        var seq = Tweens.Sequence().Append(tween);
        Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Append(tween));
        // Once appended, a tween has its timing set by the sequence, so changing its own delay is
        // refused.
        Assert.Throws<InvalidOperationException>(() => tween.SetDelay(1f));
        Seconds(0.25f);
        // Sixteen frames have run, so the sequence has started and its timeline is closed to
        // further steps.
        Assert.Throws<InvalidOperationException>(() => seq.AppendInterval(1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => Tweens.Sequence().SetLoops(0));
    }

    [Fact]
    public void A_delayed_tween_starts_from_where_its_target_is_when_the_delay_ends()
    {
        // The start value is read when the delay runs out and not when the tween is made. The
        // object is moved to 6 during the delay, so halfway through the move X is 6 + (10 - 6) *
        // 0.5 = 8.
        var tween = Tweens.MoveLocalX(_go.Transform, 10f, 0.5f, Ease.Linear).SetDelay(0.25f);
        _go.Transform.LocalPosition = new Vector3(6f, 0f, 0f);
        Seconds(0.25f);
        Assert.Equal(6f, At.X);
        Seconds(0.25f);
        Assert.Equal(8f, At.X, 3);
        Assert.Equal(6f, tween.From);
    }

    [Fact]
    public void Every_easing_starts_at_zero_and_ends_at_one()
    {
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f), 4);
            Assert.Equal(1f, Easing.Evaluate(ease, 1f), 4);
            // in between, each curve is continuous: no jump larger than a quarter between close steps
            for (var t = 0f; t < 1f; t += 0.01f)
                Assert.InRange(MathF.Abs(Easing.Evaluate(ease, t + 0.01f) - Easing.Evaluate(ease, t)), 0f, 0.25f);
        }
    }

    /// <summary>
    /// Worked values: InCubic is 0.5^3 = 0.125, OutCubic its mirror 1 - 0.125, InOutCubic 4 *
    /// 0.25^3 = 0.0625, and InSine 1 - cos(45 degrees). InBack is negative because that curve dips
    /// below its start before rising, so results must not be clamped to 0..1.
    /// </summary>
    [Theory]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    public void Easings_follow_their_curves(Ease ease, float t, float expected)
        => Assert.Equal(expected, Easing.Evaluate(ease, t), 4);
}
