using Orvanta.Scripting.Native;

namespace Orvanta.Scripting;

/// <summary>A Lua value held in the registry for the host. Release it when done; one that is
/// dropped unreleased is freed on the main thread after the host's collector finds it.</summary>
public abstract class ScriptReference : IDisposable
{
    private int _ref;

    private protected ScriptReference(LuaRuntime runtime, int reference)
    {
        Runtime = runtime;
        _ref = reference;
    }

    ~ScriptReference()
    {
        if (_ref > 0 && !Runtime.IsDisposed)
            Runtime.Abandon(_ref);
    }

    public LuaRuntime Runtime { get; }

    public bool IsReleased => _ref <= 0 || Runtime.IsDisposed;

    internal void PushTo(LuaRuntime rt) => PushTo(rt, rt.L);

    internal void PushTo(LuaRuntime rt, IntPtr l)
    {
        if (!ReferenceEquals(rt, Runtime))
            throw new InvalidOperationException("a script value cannot cross to another Lua state");
        if (IsReleased)
            throw new ObjectDisposedException(GetType().Name, "the script value was released");
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _ref);
    }

    /// <summary>Drops the reference; the Lua value may then be collected.</summary>
    public void Release()
    {
        if (_ref > 0)
        {
            Runtime.Unref(_ref);
            _ref = 0;
        }
        GC.SuppressFinalize(this);
    }

    public void Dispose() => Release();
}

/// <summary>A handle to a Lua table.</summary>
public sealed class ScriptTable : ScriptReference
{
    internal ScriptTable(LuaRuntime runtime, int reference) : base(runtime, reference) { }

    /// <summary>Raw field read (no metamethods).</summary>
    public object? this[string key]
    {
        get
        {
            IntPtr l = Runtime.L;
            PushTo(Runtime);
            LuaStrings.Push(l, key);
            LuaApi.lua_rawget(l, -2);
            object? v = LuaValues.ToObject(Runtime, l, -1);
            LuaApi.lua_pop(l, 2);
            return v;
        }
    }

    /// <summary>Raw element read (no metamethods).</summary>
    public object? this[long index]
    {
        get
        {
            IntPtr l = Runtime.L;
            PushTo(Runtime);
            LuaApi.lua_rawgeti(l, -1, index);
            object? v = LuaValues.ToObject(Runtime, l, -1);
            LuaApi.lua_pop(l, 2);
            return v;
        }
    }

    /// <summary>The length of the sequence part.</summary>
    public int Length
    {
        get
        {
            PushTo(Runtime);
            int n = (int)LuaApi.lua_rawlen(Runtime.L, -1);
            LuaApi.lua_pop(Runtime.L, 1);
            return n;
        }
    }
}
