using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Orvanta.Scripting.Native;

namespace Orvanta.Scripting.Binding;

/// <summary>Metamethods shared by every class's userdata.</summary>
internal static unsafe class ObjectMeta
{
    /// <summary>__gc: the handle goes back to the table so the host object can be collected.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Collect(IntPtr l)
    {
        using var hostFrame = ScriptGuard.EnterHost(l);
        try
        {
            var h = LuaRuntime.HandleAt(l, 1);
            if (h >= 0)
                LuaRuntime.FromUpvalue(l).Handles.Release(h);
        }
        catch (Exception)
        {
            // a finaliser has nowhere to report to; the slot stays taken
        }
        return 0;
    }

    /// <summary>__eq of by-value structs: same class, same bytes.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int ValueEquals(IntPtr l)
    {
        using var hostFrame = ScriptGuard.EnterHost(l);
        try
        {
            var rt = LuaRuntime.FromUpvalue(l);
            var a = rt.ValueAt(l, 1, out var ca);
            var b = rt.ValueAt(l, 2, out var cb);
            var same = a != null && b != null && ca == cb
                && new ReadOnlySpan<byte>(a, ca!.ValueSize).SequenceEqual(new ReadOnlySpan<byte>(b, ca.ValueSize));
            LuaApi.lua_pushboolean(l, same ? 1 : 0);
        }
        catch (Exception)
        {
            LuaApi.lua_pushboolean(l, 0);
        }
        return 1;
    }

    /// <summary>__tostring: the host object's own text.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int ToText(IntPtr l)
    {
        using var hostFrame = ScriptGuard.EnterHost(l);
        try
        {
            var o = LuaRuntime.FromUpvalue(l).ObjectAt(l, 1);
            LuaStrings.Push(l, o?.ToString() ?? "released object");
        }
        catch (Exception e)
        {
            LuaStrings.Push(l, "(" + e.GetType().Name + " in ToString)");
        }
        return 1;
    }
}
