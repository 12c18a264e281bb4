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
