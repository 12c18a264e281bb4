/*
 * Runs Animation and Animator on real game objects by stepping a headless world and reading back
 * the transform, the image colour or the current state. Each test builds its objects after the
 * runner exists, lets Seconds pass game time, and compares with values worked out from the clips'
 * keys. The last test checks that the static Application calls reach the runner's world.
 */
using System.Numerics;
using Orvanta.Engine;
using Orvanta.Engine.UI;

namespace Orvanta.Engine.Tests;

public sealed class AnimationTests : IDisposable
{
    /// <summary>
    /// 1/64 is exact in binary, so many frames add up without rounding drift and a quarter of a
    /// second is exactly 16 frames.
    /// </summary>
    private const float Frame = 1f / 64f;
    private readonly HeadlessRunner _runner = new();

    public void Dispose() => _runner.Dispose();

    private void Seconds(float s) => _runner.Frames((int)MathF.Round(s * 64), Frame);

    /// <summary>
    /// The two curves differ in length: PositionY climbs to 100 over one second, while ScaleX
    /// reaches 2 at half a second. The clip's end is therefore set by PositionY.
    /// </summary>
    private static AnimationClip Rise(WrapMode wrap = WrapMode.Once)
    {
        var clip = new AnimationClip("rise") { WrapMode = wrap };
        return clip.AddKey(AnimatedProperty.PositionY, 0f, 0f).AddKey(AnimatedProperty.PositionY, 1f, 100f)
            .AddKey(AnimatedProperty.ScaleX, 0f, 1f).AddKey(AnimatedProperty.ScaleX, 0.5f, 2f);
    }

    /// <summary>
    /// The expected heights follow from the one-second clip. At 1.25 s Loop is 0.25 s into its
    /// second round, giving 25, and PingPong is on its way back at 0.75 s, giving 75. Once and
    /// ClampForever both rest at 100, but only ClampForever still counts as playing.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Once, 1.5f, 100f, false)]
    [InlineData(WrapMode.Loop, 1.25f, 25f, true)]
    [InlineData(WrapMode.PingPong, 1.25f, 75f, true)]
    [InlineData(WrapMode.ClampForever, 3f, 100f, true)]
    public void A_clip_drives_node_properties_by_the_frame_loop_as_its_wrap_mode_says(WrapMode wrap, float after, float y, bool playing)
    {
        var go = new GameObject("a");
        var anim = go.AddComponent<Animation>();
        anim.AddClip(Rise(wrap), "rise");
        Seconds(0.25f);
        Assert.Equal(25f, go.Transform.LocalPosition.Y, 3);
        Assert.Equal(1.5f, go.Transform.LocalScale.X, 3);
        // The first quarter second has already run, so only the remainder is stepped.
        Seconds(after - 0.25f);
        Assert.Equal(y, go.Transform.LocalPosition.Y, 3);
        Assert.Equal(playing, anim.IsPlaying);
    }

    [Fact]
    public void Named_clips_play_on_request_and_stop_keeps_the_values_and_alpha_reaches_the_graphic()
    {
        var go = new GameObject("a");
        var image = go.AddComponent<Image>();
        var anim = go.AddComponent<Animation>();
        // Turned off before any frame runs, so the half second below must leave the image's alpha
        // at 1.
        anim.PlayAutomatically = false;
        anim.AddClip(new AnimationClip("fade").AddKey(AnimatedProperty.Alpha, 0f, 1f).AddKey(AnimatedProperty.Alpha, 1f, 0f), "fade");
        anim.AddClip(new AnimationClip("spin").AddKey(AnimatedProperty.RotationZ, 0f, 0f).AddKey(AnimatedProperty.RotationZ, 1f, 90f), "spin");
        Seconds(0.5f);
        Assert.False(anim.IsPlaying);
        Assert.Equal(1f, image.Color.A);
        Assert.True(anim.Play("fade"));
        Seconds(0.5f);
        Assert.Equal(0.5f, image.Color.A, 3);
        Assert.True(anim.IsPlayingClip("fade"));
        anim.Stop();
        Seconds(0.5f);
        Assert.Equal(0.5f, image.Color.A, 3);
        Assert.False(anim.Play("missing"));
        // At double speed a quarter second covers half of the one-second clip, hence 45 of 90
        // degrees.
        anim.Speed = 2f;
        anim.Play("spin");
        Seconds(0.25f);
        Assert.Equal(45f, go.Transform.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void A_disabled_animation_holds_still_and_a_copied_one_plays_its_own_clip()
    {
        var template = new GameObject("t");
        var anim = template.AddComponent<Animation>();
        anim.AddClip(Rise(WrapMode.Loop), "rise");
        Seconds(0.25f);
        anim.Enabled = false;
        Seconds(0.25f);
        Assert.Equal(25f, template.Transform.LocalPosition.Y, 3);
        var copy = EngineObject.Instantiate(template);
        copy.GetComponent<Animation>()!.Enabled = true;
        Seconds(0.5f);
        // The copy stands at 50 after half a second, so it began the clip at zero; carrying on
        // from the template's 0.25 s would have given 75. The template staying at 25 shows that
        // the copy moves its own transform.
        Assert.Equal(50f, copy.Transform.LocalPosition.Y, 3);
        Assert.Equal(25f, template.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void An_animator_moves_between_states_on_triggers_flags_and_clip_ends()
    {
        var go = new GameObject("a");
        var animator = go.AddComponent<Animator>();
        animator.AddState("idle", new AnimationClip("idle").AddKey(AnimatedProperty.PositionX, 0f, 0f));
        animator.AddState("jump", new AnimationClip("jump").AddKey(AnimatedProperty.PositionY, 0f, 0f).AddKey(AnimatedProperty.PositionY, 0.5f, 10f));
        animator.AddState("land", new AnimationClip("land").AddKey(AnimatedProperty.PositionY, 0f, 0f));
        animator.AddState("win", new AnimationClip("win").AddKey(AnimatedProperty.ScaleX, 0f, 3f));
        animator.AddTransition("idle", "jump", "Jump");
        // Without a condition name the transition waits for the jump clip to end, at 0.5 s.
        animator.AddTransition("jump", "land");
        animator.AddTransition(Animator.AnyState, "win", "Won");
        Seconds(0.25f);
        Assert.Equal("idle", animator.CurrentState);
        animator.SetTrigger("Jump");
        Seconds(0.25f);
        Assert.True(animator.IsInState("jump"));
        // Compared to whole units because the frame on which the state changes may shift the clip
        // by one step, about 0.3 units.
        Assert.Equal(5f, go.Transform.LocalPosition.Y, 0);
        Seconds(0.5f);
        Assert.Equal("land", animator.CurrentState);
        // the trigger was used up: idle does not jump again on its own
        animator.Play("idle");
        Seconds(0.25f);
        Assert.Equal("idle", animator.CurrentState);
        animator.SetBool("Won", true);
        // Rounds to exactly one frame, so the change of state and the new state's first values
        // must both arrive within it.
        Seconds(Frame);
        Assert.Equal("win", animator.CurrentState);
        Assert.Equal(3f, go.Transform.LocalScale.X);
        // A flag stays set after causing a transition, whereas the trigger above was consumed.
        Assert.True(animator.GetBool("Won"));
        animator.SetInteger("Coins", 7);
        Assert.Equal(7, animator.GetInteger("Coins"));
        Assert.Throws<ArgumentException>(() => animator.AddTransition("idle", "nowhere"));
    }

    [Fact]
    public void Quit_asks_the_world_to_end_and_focus_is_the_worlds()
    {
        Assert.False(_runner.World.QuitRequested);
        Application.Quit();
        Assert.True(_runner.World.QuitRequested);
        _runner.World.SetFocus(false);
        Assert.False(Application.IsFocused);
    }
}
