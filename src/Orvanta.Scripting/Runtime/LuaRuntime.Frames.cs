using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Orvanta.Engine;
using Orvanta.Scripting.Native;

namespace Orvanta.Scripting;

public sealed unsafe partial class LuaRuntime
{
    private int _raiseRef, _updateBeatRef, _lateUpdateBeatRef, _fixedUpdateBeatRef;
    private readonly Dictionary<IntPtr, ScriptRoutine> _routines = [];

    /// <summary>The behaviour that owns script tasks: they run as its frame tasks and end with it.</summary>
    public Behaviour? TaskHost { get; set; }

    /// <summary>Script tasks started and not yet finished.</summary>
    public int RunningRoutines => _routines.Count;

    private void OpenFrameSupport()
    {
        LoadEmbedded("Frame.lua");
        PushCFunction(&NewRoutine);
        PushCFunction(&StartRoutine);
        PushCFunction(&StopRoutine);
        PushHelper("wrap");
        ProtectedCall(4, 1);
        _raiseRef = Ref();
        _updateBeatRef = GlobalRef("UpdateBeat");
        _lateUpdateBeatRef = GlobalRef("LateUpdateBeat");
        _fixedUpdateBeatRef = GlobalRef("FixedUpdateBeat");
    }

    private int GlobalRef(string name)
    {
        _lua.GetGlobal(name);
        return Ref();
    }

    private void DisposeFrameSupport()
    {
        foreach (var r in _routines.Values.ToArray())
            r.Stop();
        _routines.Clear();
    }

    /// <summary>Raises "UpdateBeat" with the scaled and unscaled frame times.</summary>
    public void RaiseUpdateBeat(float deltaTime, float unscaledDeltaTime) => RaiseEvent(_updateBeatRef, deltaTime, unscaledDeltaTime);

    /// <summary>Raises "LateUpdateBeat" with the scaled and unscaled frame times.</summary>
    public void RaiseLateUpdateBeat(float deltaTime, float unscaledDeltaTime) => RaiseEvent(_lateUpdateBeatRef, deltaTime, unscaledDeltaTime);

    /// <summary>Raises "FixedUpdateBeat" with the fixed step.</summary>
    public void RaiseFixedUpdateBeat(float fixedDeltaTime) => RaiseEvent(_fixedUpdateBeatRef, fixedDeltaTime, fixedDeltaTime);

    /// <summary>Event.Raise(event, a, b) under the traceback handler; allocation-free.</summary>
    private void RaiseEvent(int eventRef, double a, double b)
    {
        var l = L;
        var top = LuaApi.lua_gettop(l);
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _tracebackRef);
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _raiseRef);
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, eventRef);
        LuaApi.lua_pushnumber(l, a);
        LuaApi.lua_pushnumber(l, b);
        FinishVoidCall(top, 3);
    }

    internal void ForgetRoutine(ScriptRoutine r) => _routines.Remove(r.Thread);

    internal void TrackRoutine(ScriptRoutine r) => _routines[r.Thread] = r;

    /// <summary>The error of a coroutine that failed, with the coroutine's own traceback.</summary>
    internal LuaScriptException TakeThreadError(IntPtr co)
    {
        var msg = LuaStrings.Read(co, -1) ?? "(error object is a " + LuaStrings.TypeName(co, -1) + " value)";
        var top = LuaApi.lua_gettop(_l);
        var text = LuaStrings.ToCString(msg);
        fixed (byte* p = text)
            LuaApi.luaL_traceback(_l, co, p, 0);
        return TakeError(top);
    }

    /// <summary>newroutine(fn, ...) -> routine userdata.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int NewRoutine(IntPtr l)
    {
        using var hostFrame = ScriptGuard.EnterHost(l);
        var rt = FromUpvalue(l);
        try
        {
            if (LuaApi.lua_type(l, 1) != LuaApi.TFunction)
                throw new ScriptArgumentException($"bad argument #1 to 'StartCoroutine' (function expected, got {LuaStrings.TypeName(l, 1)})");
            var n = LuaApi.lua_gettop(l);
            var co = LuaApi.lua_newthread(l);
            rt.WatchThread(l);
            var threadRef = Ref(l);
            LuaApi.lua_checkstack(co, n + 1);
            // the function and its arguments move to the coroutine's stack for the first resume
            LuaApi.lua_xmove(l, co, n);
            var routine = new ScriptRoutine(rt, co, threadRef, n - 1);
            rt.PushObject(l, routine);
            return 1;
        }
        catch (Exception e)
        {
            return Binding.MemberDispatch.Fail(rt, l, e);
        }
    }

    /// <summary>startroutine(routine) -> coroutine: runs it as a task of the task host.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int StartRoutine(IntPtr l)
    {
        using var hostFrame = ScriptGuard.EnterHost(l);
        var rt = FromUpvalue(l);
        try
        {
            if (rt.ObjectAt(l, 1) is not ScriptRoutine routine)
                throw new ScriptArgumentException("bad argument #1 to 'StartCoroutine' (script routine expected)");
            var host = rt.TaskHost is { IsAlive: true } h ? h
                : throw new InvalidOperationException("script tasks need a live host behaviour");
            // the coroutine is returned even when its first step already finished it
            LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, routine.ThreadRef);
            routine.Task = host.StartTask(routine);
            return 1;
        }
        catch (Exception e)
        {
            return Binding.MemberDispatch.Fail(rt, l, e);
        }
    }

    /// <summary>stoproutine(coroutine or routine).</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int StopRoutine(IntPtr l)
    {
        using var hostFrame = ScriptGuard.EnterHost(l);
        var rt = FromUpvalue(l);
        try
        {
            var r = LuaApi.lua_type(l, 1) == LuaApi.TThread
                ? rt._routines.GetValueOrDefault(LuaApi.lua_tothread(l, 1))
                : rt.ObjectAt(l, 1) as ScriptRoutine;
            r?.Stop();
            return 0;
        }
        catch (Exception e)
        {
            return Binding.MemberDispatch.Fail(rt, l, e);
        }
    }
}
