/*
 * Fills a script binder with the engine's motion types, so that Lua code can build and steer
 * tweens, clips, animators and particle systems. Register passes one binder through three private
 * steps, and each step chains calls that name the members scripts may use and whether a property
 * is read-only or writable. The class keeps no state of its own; its whole result is what it
 * leaves in the binder. Names come from nameof, so renaming an engine member also changes the name
 * scripts must use.
 */
using Orvanta.Engine;
using Orvanta.Scripting;
using Orvanta.Scripting.Binding;

namespace Orvanta.Host.Core;

/// <summary>What moves on its own for scripts: tweens and their sequences with the easing curves,
/// clips played by animations and animators, and particle systems, registered as globals.</summary>
public static class MotionBindings
{
    /// <summary>
    /// Returns nothing to check or keep, so it has to be given the binder of the very runtime whose
    /// scripts need these types.
    /// </summary>
    public static void Register(LuaBinder binder)
    {
        RegisterTweens(binder);
        RegisterAnimation(binder);
        RegisterParticles(binder);
    }

    private static void RegisterTweens(LuaBinder binder)
    {
        binder.Enum<Ease>(null, nameof(Ease));
        binder.Enum<LoopType>(null, nameof(LoopType));
        // Delay is readable here but changed through SetDelay. Kill is entered twice under one
        // name, once per argument count: Kill(true) forwards the flag, while Kill() calls the
        // engine's own short form, so no default value is repeated here.
        binder.Global<Tween>(nameof(Tween))
            .Properties(LuaAccess.Read, nameof(Tween.IsActive), nameof(Tween.IsComplete), nameof(Tween.Elapsed),
                nameof(Tween.Duration), nameof(Tween.Delay))
            .Methods(nameof(Tween.OnComplete), nameof(Tween.SetDelay))
            .Method(nameof(Tween.Kill), static (Tween t, bool complete) => t.Kill(complete))
            .Method(nameof(Tween.Kill), static (Tween t) => t.Kill());
        // Loops, like Delay, is read-only and set through a method. SetLoops(3, type) forwards
        // both values; SetLoops(3) forwards only the count and leaves the loop type to the engine.
        binder.Global<Sequence>(nameof(Sequence))
            .Properties(LuaAccess.Read, nameof(Sequence.Duration), nameof(Sequence.Delay), nameof(Sequence.Loops),
                nameof(Sequence.CompletedLoops), nameof(Sequence.Elapsed), nameof(Sequence.IsActive), nameof(Sequence.IsComplete))
            .Methods(nameof(Sequence.Append), nameof(Sequence.Join), nameof(Sequence.Insert), nameof(Sequence.AppendInterval),
                nameof(Sequence.PrependInterval), nameof(Sequence.AppendCallback), nameof(Sequence.InsertCallback),
                nameof(Sequence.SetDelay), nameof(Sequence.OnComplete))
            .Method(nameof(Sequence.SetLoops), static (Sequence s, int loops, LoopType type) => s.SetLoops(loops, type))
            .Method(nameof(Sequence.SetLoops), static (Sequence s, int loops) => s.SetLoops(loops))
            .Method(nameof(Sequence.Kill), static (Sequence s, bool complete) => s.Kill(complete))
            .Method(nameof(Sequence.Kill), static (Sequence s) => s.Kill());
        // Scripts get these factories by name, so another one added to the engine class needs its
        // own entry in this list.
        binder.Class(typeof(Tweens), null, nameof(Tweens))
            .Methods(nameof(Tweens.MoveLocal), nameof(Tweens.MoveLocalX), nameof(Tweens.MoveLocalY), nameof(Tweens.Sequence));
    }

    private static void RegisterAnimation(LuaBinder binder)
    {
        binder.Enum<AnimatedProperty>(null, nameof(AnimatedProperty));
        binder.Enum<WrapMode>(null, nameof(WrapMode));
        // Scripts create a clip from its name alone and then fill it through AddKey; Length can be
        // read but not assigned.
        binder.Global<AnimationClip>(nameof(AnimationClip))
            .Constructor(static (string name) => new AnimationClip(name))
            .Properties(LuaAccess.Read, nameof(AnimationClip.Length))
            .Property(nameof(AnimationClip.WrapMode))
            .Method(nameof(AnimationClip.AddKey));
        // Clip, PlayAutomatically and Speed accept writes; playback state such as Time and
        // IsPlaying is read-only, so scripts change it through Play and Stop.
        binder.Global<Animation>(nameof(Animation))
            .Properties(LuaAccess.ReadWrite, nameof(Animation.Clip), nameof(Animation.PlayAutomatically), nameof(Animation.Speed))
            .Properties(LuaAccess.Read, nameof(Animation.IsPlaying), nameof(Animation.CurrentClip), nameof(Animation.Time),
                nameof(Animation.ClipCount))
            .Methods(nameof(Animation.AddClip), nameof(Animation.GetClip), nameof(Animation.Play), nameof(Animation.Stop),
                nameof(Animation.IsPlayingClip));
        // CurrentState is read-only, so scripts switch states through Play or transitions.
        // AddTransition takes a nullable condition in its three-argument form, and the
        // two-argument form passes none at all.
        binder.Global<Animator>(nameof(Animator))
            .Properties(LuaAccess.ReadWrite, nameof(Animator.Speed), nameof(Animator.DefaultState))
            .Properties(LuaAccess.Read, nameof(Animator.CurrentState), nameof(Animator.StateTime), nameof(Animator.NormalizedTime))
            .Methods(nameof(Animator.AddState), nameof(Animator.Play), nameof(Animator.IsInState), nameof(Animator.SetTrigger),
                nameof(Animator.ResetTrigger), nameof(Animator.SetBool), nameof(Animator.GetBool), nameof(Animator.SetFloat),
                nameof(Animator.GetFloat), nameof(Animator.SetInteger), nameof(Animator.GetInteger))
            .Method(nameof(Animator.AddTransition), static (Animator a, string from, string to, string? condition) => a.AddTransition(from, to, condition))
            .Method(nameof(Animator.AddTransition), static (Animator a, string from, string to) => a.AddTransition(from, to));
    }

    private static void RegisterParticles(LuaBinder binder)
    {
        // Emission settings are writable, while ParticleCount and IsPlaying only report.
        // Stop(clear) forwards the script's choice; Stop() leaves it to the engine.
        binder.Global<ParticleSystem>(nameof(ParticleSystem))
            .Properties(LuaAccess.ReadWrite, nameof(ParticleSystem.EmissionRate), nameof(ParticleSystem.StartLifetime),
                nameof(ParticleSystem.StartSpeed), nameof(ParticleSystem.StartSize), nameof(ParticleSystem.StartColor),
                nameof(ParticleSystem.MaxParticles), nameof(ParticleSystem.Loop), nameof(ParticleSystem.Duration),
                nameof(ParticleSystem.PlayOnAwake))
            .Properties(LuaAccess.Read, nameof(ParticleSystem.IsPlaying), nameof(ParticleSystem.ParticleCount))
            .Methods(nameof(ParticleSystem.Play), nameof(ParticleSystem.Clear), nameof(ParticleSystem.Emit))
            .Method(nameof(ParticleSystem.Stop), static (ParticleSystem p, bool clear) => p.Stop(clear))
            .Method(nameof(ParticleSystem.Stop), static (ParticleSystem p) => p.Stop());
        // TrailMaterial is the one renderer member named for scripts.
        binder.Global<ParticleSystemRenderer>(nameof(ParticleSystemRenderer))
            .Property(nameof(ParticleSystemRenderer.TrailMaterial));
    }
}
