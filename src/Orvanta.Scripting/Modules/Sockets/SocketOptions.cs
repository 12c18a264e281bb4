using System.Net.Sockets;
using Orvanta.Scripting.Native;

namespace Orvanta.Scripting.Modules.Sockets;

/// <summary>getoption and setoption by LuaSocket's option names.</summary>
internal static unsafe class SocketOptions
{
    private static (SocketOptionLevel Level, SocketOptionName Name, bool Flag)? Find(string name) => name switch
    {
        "keepalive" => (SocketOptionLevel.Socket, SocketOptionName.KeepAlive, true),
        "reuseaddr" => (SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true),
        "dontroute" => (SocketOptionLevel.Socket, SocketOptionName.DontRoute, true),
        "broadcast" => (SocketOptionLevel.Socket, SocketOptionName.Broadcast, true),
        "tcp-nodelay" => (SocketOptionLevel.Tcp, SocketOptionName.NoDelay, true),
        "ipv6-v6only" => (SocketOptionLevel.IPv6, SocketOptionName.IPv6Only, true),
        "ip-multicast-loop" => (SocketOptionLevel.IP, SocketOptionName.MulticastLoopback, true),
        "send-buffer-size" => (SocketOptionLevel.Socket, SocketOptionName.SendBuffer, false),
        "recv-buffer-size" => (SocketOptionLevel.Socket, SocketOptionName.ReceiveBuffer, false),
        "ip-multicast-ttl" => (SocketOptionLevel.IP, SocketOptionName.MulticastTimeToLive, false),
        _ => null,
    };

    private static Socket Target(ScriptSocket self)
        => self.Socket ?? self.Ensure(self.Family == AddressFamily.Unspecified ? AddressFamily.InterNetwork : self.Family);

    public static int Get(IntPtr l, ScriptSocket self)
    {
        var name = SocketCoreModule.ArgString(l, 2, "getoption");
        if (self.Closed)
            return SocketCoreModule.Failure(l, "closed");
        var s = Target(self);
        try
        {
            if (name == "linger")
            {
                var linger = s.LingerState!;
                LuaApi.lua_createtable(l, 0, 2);
                LuaStrings.Push(l, "on");
                LuaApi.lua_pushboolean(l, linger.Enabled ? 1 : 0);
                LuaApi.lua_rawset(l, -3);
                LuaStrings.Push(l, "timeout");
                LuaApi.lua_pushinteger(l, linger.LingerTime);
                LuaApi.lua_rawset(l, -3);
                return 1;
            }
            var o = Find(name) ?? throw SocketCoreModule.Fault($"bad argument #1 to 'getoption' (unsupported option `{name}')");
            var v = (int)s.GetSocketOption(o.Level, o.Name)!;
            return o.Flag ? SocketCoreModule.Bool(l, v != 0) : SocketCoreModule.Num(l, v);
        }
        catch (SocketException e)
        {
            return SocketCoreModule.Failure(l, SocketErrors.Text(e.SocketErrorCode));
        }
    }

    public static int Set(IntPtr l, ScriptSocket self)
    {
        var name = SocketCoreModule.ArgString(l, 2, "setoption");
        if (self.Closed)
            return SocketCoreModule.Failure(l, "closed");
        var s = Target(self);
        try
        {
            if (name == "linger")
            {
                if (LuaApi.lua_type(l, 3) != LuaApi.TTable)
                    throw SocketCoreModule.Fault("bad argument #2 to 'setoption' (table expected)");
                LuaStrings.Push(l, "on");
                LuaApi.lua_rawget(l, 3);
                var on = LuaApi.lua_toboolean(l, -1) != 0;
                LuaStrings.Push(l, "timeout");
                LuaApi.lua_rawget(l, 3);
                var seconds = (int)LuaApi.lua_tonumberx(l, -1, null);
                LuaApi.lua_settop(l, 3);
                s.LingerState = new LingerOption(on, seconds);
                return SocketCoreModule.Num(l, 1);
            }
            var o = Find(name) ?? throw SocketCoreModule.Fault($"bad argument #1 to 'setoption' (unsupported option `{name}')");
            var value = o.Flag
                ? (LuaApi.lua_toboolean(l, 3) != 0 ? 1 : 0)
                : (int)SocketCoreModule.OptNumber(l, 3, "setoption", 0);
            s.SetSocketOption(o.Level, o.Name, value);
            return SocketCoreModule.Num(l, 1);
        }
        catch (SocketException e)
        {
            return SocketCoreModule.Failure(l, SocketErrors.Text(e.SocketErrorCode));
        }
    }
}
