using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Orvanta.Scripting.Native;

namespace Orvanta.Scripting.Modules;

/// <summary>"socket.core": the clock functions scripts use (gettime, sleep). The network parts
/// of the socket library are not offered: scripts talk to servers through the host.</summary>
internal static unsafe class SocketCoreModule
{
    public static void Open(LuaRuntime rt)
    {
        var lua = rt.State;
        rt.PushHelper("preload");
        lua.PushString("socket.core");
        lua.NewTable();
        rt.PushCFunction(&GetTime);
        lua.SetField(-2, "gettime");
        rt.PushCFunction(&Sleep);
        lua.SetField(-2, "sleep");
        lua.PushString("LuaSocket 3.0");
        lua.SetField(-2, "_VERSION");
        rt.ProtectedCall(2, 0);
    }

    /// <summary>Seconds since the Unix epoch, with sub-millisecond precision.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GetTime(IntPtr l)
    {
        using var hostFrame = ScriptGuard.EnterHost(l);
        LuaApi.lua_pushnumber(l, (DateTime.UtcNow - DateTime.UnixEpoch).Ticks / (double)TimeSpan.TicksPerSecond);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Sleep(IntPtr l)
    {
        using var hostFrame = ScriptGuard.EnterHost(l);
        var s = LuaApi.lua_tonumberx(l, 1, null);
        if (s > 0)
            Thread.Sleep(TimeSpan.FromSeconds(Math.Min(s, 60)));
        return 0;
    }
}
