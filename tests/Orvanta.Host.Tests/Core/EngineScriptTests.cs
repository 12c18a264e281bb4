using Orvanta.Engine;
using Orvanta.Engine.Resources;

namespace Orvanta.Host.Tests.Core;

/// <summary>Engine types as a script uses them, on the booted host: sequences and animations
/// built in Lua and driven by the frame loop, built-in resources by path, application queries.</summary>
public sealed class EngineScriptTests : HostFixture
{
    private readonly string _previousRoot = BuiltinResources.Root;

    public EngineScriptTests()
    {
        Boot();
        BuiltinResources.Root = Directory.CreateDirectory(Path.Combine(DataDir, "Resources")).FullName;
        Directory.CreateDirectory(Path.Combine(BuiltinResources.Root, "Config"));
        File.WriteAllText(Path.Combine(BuiltinResources.Root, "Config", "rules.json"), "{\"lines\":20}");
    }

    public override void Dispose()
    {
        BuiltinResources.Root = _previousRoot;
        base.Dispose();
    }

    private object? Eval(string expr) => Lua.SafeStr("return " + expr)[0];

    [Fact]
    public void A_script_sequence_moves_calls_back_loops_and_completes_with_the_frames()
    {
        Lua.SafeStr("""
            marks, done = 0, false
            coin = GameObject('coin')
            local seq = Tweens.Sequence()
            seq:Append(Tweens.MoveLocalY(coin.Transform, 30, 0.5, Ease.Linear))
               :Join(Tweens.MoveLocalX(coin.Transform, 6, 0.25, Ease.OutBounce))
               :AppendCallback(function() marks = marks + 1 end)
               :AppendInterval(0.25)
               :SetLoops(2)
               :OnComplete(function() done = true end)
            seqLength = seq.Duration
            """);
        Assert.Equal(0.75, Eval("seqLength"));
        Runner.Frames(16, 1f / 64f);
        Assert.Equal(15.0, (double)Eval("coin.Transform.LocalPosition.Y")!, 3);
        Assert.Equal(6.0, (double)Eval("coin.Transform.LocalPosition.X")!, 3);
        Runner.Frames(60, 1f / 64f);
        Assert.Equal(1L, Eval("marks"));
        Assert.Equal(false, Eval("done"));
        Runner.Frames(20, 1f / 64f);
        Assert.Equal(2L, Eval("marks"));
        Assert.Equal(true, Eval("done"));
        Assert.Equal(30.0, (double)Eval("coin.Transform.LocalPosition.Y")!, 3);
    }

    [Fact]
    public void A_script_animation_and_animator_run_with_the_frames()
    {
        Lua.SafeStr("""
            local go = GameObject('reel light')
            local clip = AnimationClip('pulse'):AddKey(AnimatedProperty.ScaleX, 0, 1):AddKey(AnimatedProperty.ScaleX, 0.5, 2)
            clip.WrapMode = WrapMode.PingPong
            anim = go:AddComponent(typeof(Animation))
            anim:AddClip(clip, 'pulse')
            light = go
            local other = GameObject('mascot')
            animator = other:AddComponent(typeof(Animator))
            animator:AddState('idle', AnimationClip('idle'):AddKey(AnimatedProperty.PositionY, 0, 0))
            animator:AddState('cheer', AnimationClip('cheer'):AddKey(AnimatedProperty.PositionY, 0, 0):AddKey(AnimatedProperty.PositionY, 0.25, 12))
            animator:AddTransition('idle', 'cheer', 'Win')
            animator:AddTransition('cheer', 'idle')
            mascot = other
            """);
        Runner.Frames(48, 1f / 64f);
        Assert.Equal(1.5, (double)Eval("light.Transform.LocalScale.X")!, 3);
        Assert.Equal(true, Eval("anim.IsPlaying and anim.CurrentClip == 'pulse'"));
        Lua.SafeStr("animator:SetTrigger('Win')");
        Runner.Frames(9, 1f / 64f);
        Assert.Equal("cheer", Eval("animator.CurrentState"));
        Assert.Equal(6.0, (double)Eval("mascot.Transform.LocalPosition.Y")!, 3);
        Runner.Frames(16, 1f / 64f);
        Assert.Equal("idle", Eval("animator.CurrentState"));
    }

    [Fact]
    public void Built_in_resources_load_by_path_and_kind_and_application_answers()
    {
        Assert.Equal("{\"lines\":20}", Eval("Resources.Load('Config/rules').Text"));
        Assert.Equal("{\"lines\":20}", Eval("Resources.Load('Config/rules', typeof(TextAsset)).Text"));
        Assert.Equal(true, Eval("Resources.Load('Config/missing') == nil"));
        Assert.Equal(false, Eval("pcall(Resources.Load, 'Config/rules', typeof(Sprite))"));
        Assert.Equal(true, Eval("Resources.Load('../outside') == nil"));
        Log.Clear();
        Assert.Equal(true, Eval("Resources.Load('Config/' .. string.rep('x', 1 << 22)) == nil"));
        Assert.Contains(Log.Messages(LogLevel.Error), m => m.Contains("is refused", StringComparison.Ordinal));
        Assert.Equal(true, Eval("Application.IsPlaying and Application.IsFocused and type(Application.PersistentDataPath) == 'string'"));
        Assert.Equal(true, Eval("Application.Platform == RuntimePlatform.LinuxPlayer or Application.Platform == RuntimePlatform.WindowsPlayer or Application.Platform == RuntimePlatform.OSXPlayer"));
        Lua.SafeStr("Application.TargetFrameRate = 45");
        Assert.Equal(45, Runner.World.Time.TargetFrameRate);
        Lua.SafeStr("Application.Quit()");
        Assert.True(Runner.World.QuitRequested);
    }
}
