using Orvanta.Engine;

namespace Orvanta.Scripting;

/// <summary>The per-frame driver the host attaches once scripts have started: raises
/// "UpdateBeat" each frame, "LateUpdateBeat" after all per-frame updates and "FixedUpdateBeat"
/// each fixed step. A failing listener is logged; the frame and the other listeners go on.</summary>
public sealed class ScriptFrameDriver : Behaviour
{
    public LuaRuntime? Runtime { get; set; }

    protected override void Update()
    {
        if (Runtime is { IsDisposed: false } rt)
            Guard(rt, static (r, t) => r.RaiseUpdateBeat(t.DeltaTime, t.UnscaledDeltaTime), "UpdateBeat");
    }

    protected override void LateUpdate()
    {
        if (Runtime is { IsDisposed: false } rt)
            Guard(rt, static (r, t) => r.RaiseLateUpdateBeat(t.DeltaTime, t.UnscaledDeltaTime), "LateUpdateBeat");
    }

    protected override void FixedUpdate()
    {
        if (Runtime is { IsDisposed: false } rt)
            Guard(rt, static (r, t) => r.RaiseFixedUpdateBeat(t.FixedDeltaTime), "FixedUpdateBeat");
    }

    private static void Guard(LuaRuntime rt, Action<LuaRuntime, FrameTime> raise, string name)
    {
        try
        {
            raise(rt, World.Current!.Time);
        }
        catch (LuaScriptException e)
        {
            Log.Error(name + ": " + e.Message);
        }
    }
}
