using Orvanta.Scripting.Native;

namespace Orvanta.Scripting;

/// <summary>A handle to a Lua function that host code calls with arguments and releases when it
/// is done. A script error in the call is thrown as <see cref="LuaScriptException"/>.</summary>
public sealed class ScriptFunction : ScriptReference
{
    internal ScriptFunction(LuaRuntime runtime, int reference) : base(runtime, reference) { }

    /// <summary>Calls with boxed arguments and returns every result. An array given alone is
    /// spread into arguments (it is the params array); to pass one list as one argument, use
    /// <see cref="Invoke{T1}(T1)"/>.</summary>
    public object?[] Call(params object?[]? args)
    {
        var top = Begin();
        var l = Runtime.L;
        var n = args?.Length ?? 0;
        LuaApi.lua_checkstack(l, n + 1);
        for (var i = 0; i < n; i++)
            LuaValues.Push(Runtime, l, args![i]);
        return Runtime.FinishCall(top, n);
    }

    public void Invoke()
    {
        var top = Begin();
        Runtime.FinishVoidCall(top, 0);
    }

    public void Invoke<T1>(T1 a)
    {
        var top = Begin();
        LuaValues.Push(Runtime, Runtime.L, a);
        Runtime.FinishVoidCall(top, 1);
    }

    public void Invoke<T1, T2>(T1 a, T2 b)
    {
        var top = Begin();
        LuaValues.Push(Runtime, Runtime.L, a);
        LuaValues.Push(Runtime, Runtime.L, b);
        Runtime.FinishVoidCall(top, 2);
    }

    public void Invoke<T1, T2, T3>(T1 a, T2 b, T3 c)
    {
        var top = Begin();
        LuaValues.Push(Runtime, Runtime.L, a);
        LuaValues.Push(Runtime, Runtime.L, b);
        LuaValues.Push(Runtime, Runtime.L, c);
        Runtime.FinishVoidCall(top, 3);
    }

    /// <summary>Pushes the handler and the function; arguments follow.</summary>
    internal int Begin()
    {
        var l = Runtime.L;
        var top = LuaApi.lua_gettop(l);
        Runtime.PushTraceback();
        PushTo(Runtime);
        return top;
    }

    /// <summary>Finishes a call begun with <see cref="Begin"/> whose arguments are pushed, keeping
    /// the first result on the stack at top+1 (for delegate adapters that return a value).</summary>
    internal void FinishWithResult(int top, int nargs)
    {
        var l = Runtime.L;
        if (LuaApi.lua_pcall(l, nargs, 1, top + 1) != LuaApi.Ok)
            throw Runtime.TakeError(top);
        LuaApi.lua_copy(l, -1, top + 1);
        LuaApi.lua_settop(l, top + 1);
    }
}
