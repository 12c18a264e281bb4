using System.Buffers;
using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Orvanta.Scripting.Native;

namespace Orvanta.Scripting.Modules.Sockets;

/// <summary>"socket.core" as LuaSocket 3.0 has it: TCP and UDP objects, select, the dns table,
/// connect, gettime, sleep, skip, newtry and protect. The C functions here never raise; a bad
/// argument comes back as the raise mark and its message, which SocketCore.lua raises at the
/// caller. Socket objects are userdata that the module's state maps to their managed socket.</summary>
internal static unsafe class SocketCoreModule
{
    private enum Op
    {
        Tcp, Tcp4, Tcp6, Udp, Udp4, Udp6, Select, Connect, Sleep, GetTime,
        DnsToIp, DnsToHostname, DnsGetHostname, DnsGetAddrInfo, DnsGetNameInfo,
        Accept, Bind, Close, ConnectTo, Dirty, GetFamily, GetFd, GetOption, GetPeerName, GetSockName, GetStats,
        GetTimeout, Listen, Receive, Send, SetFd, SetOption, SetStats, SetTimeout, Shutdown,
        ReceiveFrom, SendTo, SetPeerName, SetSockName, ClassOf, Collect,
    }

    /// <summary>The functions SocketCore.lua gets, by the names it knows them by.</summary>
    private static readonly (string Name, Op Op)[] Functions =
    [
        ("tcp", Op.Tcp), ("tcp4", Op.Tcp4), ("tcp6", Op.Tcp6), ("udp", Op.Udp), ("udp4", Op.Udp4), ("udp6", Op.Udp6),
        ("select", Op.Select), ("connect", Op.Connect), ("sleep", Op.Sleep), ("gettime", Op.GetTime),
        ("toip", Op.DnsToIp), ("tohostname", Op.DnsToHostname), ("gethostname", Op.DnsGetHostname),
        ("getaddrinfo", Op.DnsGetAddrInfo), ("getnameinfo", Op.DnsGetNameInfo),
        ("accept", Op.Accept), ("bind", Op.Bind), ("close", Op.Close), ("connectto", Op.ConnectTo), ("dirty", Op.Dirty),
        ("getfamily", Op.GetFamily), ("getfd", Op.GetFd), ("getoption", Op.GetOption), ("getpeername", Op.GetPeerName),
        ("getsockname", Op.GetSockName), ("getstats", Op.GetStats), ("gettimeout", Op.GetTimeout), ("listen", Op.Listen),
        ("receive", Op.Receive), ("send", Op.Send), ("setfd", Op.SetFd), ("setoption", Op.SetOption), ("setstats", Op.SetStats),
        ("settimeout", Op.SetTimeout), ("shutdown", Op.Shutdown), ("receivefrom", Op.ReceiveFrom), ("sendto", Op.SendTo),
        ("setpeername", Op.SetPeerName), ("setsockname", Op.SetSockName), ("classof", Op.ClassOf), ("collect", Op.Collect),
    ];

    private static readonly IntPtr RaiseMark = 1;

    public static void Open(LuaRuntime rt)
    {
        var lua = rt.State;
        rt.LoadEmbedded("SocketCore.lua");
        lua.NewTable();
        foreach ((var name, var op) in Functions)
        {
            rt.PushCFunction(&Call, (long)op);
            lua.SetField(-2, name);
        }
        LuaApi.lua_pushlightuserdata(rt.L, RaiseMark);
        rt.PushHelper("fulldebug");
        rt.ProtectedCall(3, 0);
    }

    /// <summary>A script's mistake (a bad argument): raised at its call, not returned.</summary>
    private sealed class ArgumentFault(string message) : Exception(message);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Call(IntPtr l)
    {
        using var hostFrame = ScriptGuard.EnterHost(l);
        var op = (Op)LuaApi.lua_tointegerx(l, LuaApi.UpvalueIndex(2), null);
        try
        {
            var rt = LuaRuntime.FromUpvalue(l);
            LuaApi.lua_checkstack(l, 8);
            return Run(rt, l, op);
        }
        catch (ArgumentFault e)
        {
            LuaApi.lua_pushlightuserdata(l, RaiseMark);
            LuaStrings.Push(l, e.Message);
            return 2;
        }
        catch (Exception e)
        {
            LuaApi.lua_pushnil(l);
            LuaStrings.Push(l, SocketErrors.Text(e));
            return 2;
        }
    }

    private static string Name(Op op) => Functions[(int)op].Name is "connectto" ? "connect" : Functions[(int)op].Name;

    private static int Run(LuaRuntime rt, IntPtr l, Op op)
    {
        var sockets = rt.ModuleState.Sockets;
        switch (op)
        {
            case Op.Tcp: return New(l, sockets, new ScriptSocket(SocketKind.TcpMaster, AddressFamily.Unspecified));
            case Op.Tcp4: return New(l, sockets, Made(SocketKind.TcpMaster, AddressFamily.InterNetwork));
            case Op.Tcp6: return New(l, sockets, Made(SocketKind.TcpMaster, AddressFamily.InterNetworkV6));
            case Op.Udp: return New(l, sockets, new ScriptSocket(SocketKind.UdpUnconnected, AddressFamily.Unspecified));
            case Op.Udp4: return New(l, sockets, Made(SocketKind.UdpUnconnected, AddressFamily.InterNetwork));
            case Op.Udp6: return New(l, sockets, Made(SocketKind.UdpUnconnected, AddressFamily.InterNetworkV6));
            case Op.Select: return SocketSelect.Run(l, sockets);
            case Op.Connect: return ConnectNew(l, sockets);
            case Op.Sleep:
            {
                var s = LuaApi.lua_tonumberx(l, 1, null);
                var d = new Deadline(-1, s > 0 ? s : 0, ScriptGuard.Of(l));
                Pause(ref d);
                return 0;
            }
            case Op.GetTime:
                LuaApi.lua_pushnumber(l, Clock.Now);
                return 1;
            case Op.DnsToIp or Op.DnsToHostname or Op.DnsGetHostname or Op.DnsGetAddrInfo or Op.DnsGetNameInfo:
                return SocketDns.Run(l, op - Op.DnsToIp);
        }
        var self = Self(l, sockets, op);
        return op switch
        {
            Op.ClassOf => Str(l, self.ClassName),
            Op.Collect => Collect(l, sockets, self),
            Op.Close => Close(l, self),
            Op.Dirty => Bool(l, self.Dirty),
            Op.GetFamily => Str(l, self.Family == AddressFamily.InterNetworkV6 ? "inet6" : "inet4"),
            Op.GetFd => Num(l, self.Socket is { } fd ? fd.Handle.ToInt64() : -1),
            Op.SetFd => throw new ArgumentFault("bad argument #2 to 'setfd' (a socket's descriptor cannot be set here)"),
            Op.GetTimeout => Two(l, self.BlockTimeout, self.TotalTimeout),
            Op.SetTimeout => SetTimeout(l, self),
            Op.GetStats => Three(l, self.Received, self.Sent, Clock.Now - self.Birthday),
            Op.SetStats => SetStats(l, self),
            Op.GetOption => SocketOptions.Get(l, self),
            Op.SetOption => SocketOptions.Set(l, self),
            _ => Closed(self) ? ClosedResult(l, op) : Live(rt, l, sockets, self, op),
        };
    }

    private static int Live(LuaRuntime rt, IntPtr l, Dictionary<IntPtr, ScriptSocket> sockets, ScriptSocket self, Op op) => op switch
    {
        Op.Bind => Bind(l, self),
        Op.Listen => Listen(l, self),
        Op.Accept => Accept(l, sockets, self),
        Op.ConnectTo => ConnectTo(l, self),
        Op.Receive => self.IsTcp ? SocketStream.Receive(rt, l, self) : SocketDatagrams.Receive(l, self, from: false),
        Op.Send => self.IsTcp ? SocketStream.Send(l, self) : SocketDatagrams.Send(l, self),
        Op.Shutdown => Shutdown(l, self),
        Op.GetPeerName => PeerName(l, self),
        Op.GetSockName => SockName(l, self),
        Op.ReceiveFrom => SocketDatagrams.Receive(l, self, from: true),
        Op.SendTo => SocketDatagrams.SendTo(l, self),
        Op.SetPeerName => SocketDatagrams.SetPeerName(l, self),
        Op.SetSockName => Bind(l, self),
        _ => throw new ArgumentFault("unknown socket operation"),
    };

    private static bool Closed(ScriptSocket s) => s.Closed;

    private static int ClosedResult(IntPtr l, Op op)
    {
        LuaApi.lua_pushnil(l);
        LuaStrings.Push(l, "closed");
        if (op == Op.Send)
        {
            LuaApi.lua_pushnumber(l, 0);
            return 3;
        }
        if (op == Op.Receive)
        {
            LuaStrings.Push(l, "");
            return 3;
        }
        return 2;
    }

    /// <summary>Sleeps out the deadline, in slices, so that a call the watchdog stopped sleeps no more.</summary>
    internal static void Pause(ref Deadline d)
    {
        while (true)
        {
            var us = d.NextWaitMicroseconds();
            if (us <= 0 || d.Stopped)
                return;
            Thread.Sleep(TimeSpan.FromMicroseconds(Math.Min(us, Deadline.SliceMicroseconds)));
        }
    }

    // ---- objects ----

    private static ScriptSocket Made(SocketKind kind, AddressFamily family)
    {
        var s = new ScriptSocket(kind, family);
        s.Ensure(family);
        if (family == AddressFamily.InterNetworkV6)
            s.Socket!.SetSocketOption(SocketOptionLevel.IPv6, SocketOptionName.IPv6Only, true);
        return s;
    }

    /// <summary>Pushes a new userdata standing for the socket; SocketCore.lua gives it its class.</summary>
    internal static int New(IntPtr l, Dictionary<IntPtr, ScriptSocket> sockets, ScriptSocket s)
    {
        var ud = LuaApi.lua_newuserdatauv(l, (nuint)sizeof(long), 0);
        sockets[ud] = s;
        return 1;
    }

    /// <summary>The socket a userdata stands for, in the kinds the operation takes.</summary>
    private static ScriptSocket Self(IntPtr l, Dictionary<IntPtr, ScriptSocket> sockets, Op op)
    {
        ScriptSocket? s = null;
        if (LuaApi.lua_type(l, 1) == LuaApi.TUserData)
            sockets.TryGetValue(LuaApi.lua_touserdata(l, 1), out s);
        var expected = op switch
        {
            Op.Accept => Kinds(SocketKind.TcpServer),
            Op.Bind or Op.Listen => Kinds(SocketKind.TcpMaster),
            Op.ConnectTo => Kinds(SocketKind.TcpMaster, SocketKind.TcpClient),
            Op.Send => Kinds(SocketKind.TcpClient, SocketKind.UdpConnected),
            Op.Receive => Kinds(SocketKind.TcpClient, SocketKind.UdpConnected, SocketKind.UdpUnconnected),
            Op.Shutdown or Op.GetStats or Op.SetStats => Kinds(SocketKind.TcpClient),
            Op.GetPeerName => Kinds(SocketKind.TcpClient, SocketKind.UdpConnected),
            Op.ReceiveFrom or Op.SendTo or Op.SetSockName => Kinds(SocketKind.UdpUnconnected),
            Op.SetPeerName => Kinds(SocketKind.UdpUnconnected, SocketKind.UdpConnected),
            _ => null,
        };
        if (s is not null && (expected is null || expected.Contains(s.Kind)))
            return s;
        var what = expected is null ? "socket" : ScriptSocket.NameOf(expected[0]);
        throw new ArgumentFault($"bad argument #1 to '{Name(op)}' ({what} expected)");
    }

    private static SocketKind[] Kinds(params SocketKind[] kinds) => kinds;

    private static int Collect(IntPtr l, Dictionary<IntPtr, ScriptSocket> sockets, ScriptSocket self)
    {
        self.Close();
        sockets.Remove(LuaApi.lua_touserdata(l, 1));
        return 0;
    }

    private static int Close(IntPtr l, ScriptSocket self)
    {
        self.Close();
        return Num(l, 1);
    }

    // ---- arguments and results ----

    internal static string ArgString(IntPtr l, int idx, string fn)
    {
        if (LuaApi.lua_type(l, idx) is not (LuaApi.TString or LuaApi.TNumber))
            throw new ArgumentFault($"bad argument #{idx - 1} to '{fn}' (string expected, got {LuaStrings.ArgTypeName(l, idx)})");
        return LuaStrings.Read(l, idx)!;
    }

    internal static string? OptString(IntPtr l, int idx, string fn)
        => LuaApi.lua_type(l, idx) <= LuaApi.TNil ? null : ArgString(l, idx, fn);

    internal static double OptNumber(IntPtr l, int idx, string fn, double fallback)
    {
        var t = LuaApi.lua_type(l, idx);
        if (t <= LuaApi.TNil)
            return fallback;
        int ok;
        var v = LuaApi.lua_tonumberx(l, idx, &ok);
        if (ok == 0)
            throw new ArgumentFault($"bad argument #{idx - 1} to '{fn}' (number expected, got {LuaStrings.ArgTypeName(l, idx)})");
        return v;
    }

    /// <summary>A port given as a number or a numeric string; "service" names are not looked up.</summary>
    internal static int? Port(IntPtr l, int idx)
    {
        var t = LuaApi.lua_type(l, idx);
        if (t == LuaApi.TNumber)
            return (int)LuaApi.lua_tonumberx(l, idx, null);
        if (t == LuaApi.TString && int.TryParse(LuaStrings.Read(l, idx), out var p))
            return p;
        return null;
    }

    internal static Exception Fault(string message) => new ArgumentFault(message);

    internal static int Num(IntPtr l, double v)
    {
        LuaApi.lua_pushnumber(l, v);
        return 1;
    }

    internal static int Str(IntPtr l, string v)
    {
        LuaStrings.Push(l, v);
        return 1;
    }

    internal static int Bool(IntPtr l, bool v)
    {
        LuaApi.lua_pushboolean(l, v ? 1 : 0);
        return 1;
    }

    internal static int Two(IntPtr l, double a, double b)
    {
        LuaApi.lua_pushnumber(l, a);
        LuaApi.lua_pushnumber(l, b);
        return 2;
    }

    private static int Three(IntPtr l, double a, double b, double c)
    {
        LuaApi.lua_pushnumber(l, a);
        LuaApi.lua_pushnumber(l, b);
        LuaApi.lua_pushnumber(l, c);
        return 3;
    }

    internal static int Failure(IntPtr l, string message)
    {
        LuaApi.lua_pushnil(l);
        LuaStrings.Push(l, message);
        return 2;
    }

    // ---- timeouts and stats ----

    private static int SetTimeout(IntPtr l, ScriptSocket self)
    {
        var v = OptNumber(l, 2, "settimeout", -1);
        var mode = OptString(l, 3, "settimeout") ?? "b";
        switch (mode)
        {
            case "b" or "r": self.BlockTimeout = v < 0 ? -1 : v; break;
            case "t": self.TotalTimeout = v < 0 ? -1 : v; break;
            default: throw new ArgumentFault("bad argument #2 to 'settimeout' (invalid timeout mode)");
        }
        return Num(l, 1);
    }

    private static int SetStats(IntPtr l, ScriptSocket self)
    {
        self.Received = OptNumber(l, 2, "setstats", self.Received);
        self.Sent = OptNumber(l, 3, "setstats", self.Sent);
        var age = OptNumber(l, 4, "setstats", Clock.Now - self.Birthday);
        self.Birthday = Clock.Now - age;
        return Num(l, 1);
    }

    // ---- addresses ----

    private static int Bind(IntPtr l, ScriptSocket self)
    {
        var host = ArgString(l, 2, "bind");
        var port = Port(l, 3) ?? throw new ArgumentFault("bad argument #2 to 'bind' (number expected)");
        IPAddress[] addresses;
        try
        {
            addresses = SocketAddresses.Resolve(host, self.Family, bind: true);
        }
        catch (SocketException)
        {
            return Failure(l, "host not found");
        }
        if (addresses.Length == 0)
            return Failure(l, "host not found");
        string? last = null;
        foreach (var ip in Ordered(addresses, self.Family))
        {
            try
            {
                var s = self.Ensure(ip.AddressFamily);
                s.Bind(new IPEndPoint(ip, port));
                return Num(l, 1);
            }
            catch (SocketException e)
            {
                last = SocketErrors.Text(e.SocketErrorCode);
            }
        }
        return Failure(l, last ?? "host not found");
    }

    /// <summary>The socket's own family only once it has one; IPv4 first otherwise.</summary>
    internal static IEnumerable<IPAddress> Ordered(IPAddress[] all, AddressFamily family) => family == AddressFamily.Unspecified
        ? all.OrderBy(a => a.AddressFamily == AddressFamily.InterNetwork ? 0 : 1)
        : all.Where(a => a.AddressFamily == family);

    private static int Listen(IntPtr l, ScriptSocket self)
    {
        var backlog = (int)OptNumber(l, 2, "listen", 32);
        var s = self.Ensure(self.Family == AddressFamily.Unspecified ? AddressFamily.InterNetwork : self.Family);
        try
        {
            s.Listen(backlog);
        }
        catch (SocketException e)
        {
            return Failure(l, SocketErrors.Text(e.SocketErrorCode));
        }
        self.Kind = SocketKind.TcpServer;
        return Num(l, 1);
    }

    private static int Accept(IntPtr l, Dictionary<IntPtr, ScriptSocket> sockets, ScriptSocket self)
    {
        var s = self.Socket!;
        var d = self.Start(l);
        while (true)
        {
            try
            {
                var client = new ScriptSocket(SocketKind.TcpClient, s.AddressFamily);
                client.Adopt(s.Accept());
                return New(l, sockets, client);
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.WouldBlock or SocketError.Interrupted)
            {
                if (!ScriptSocket.Wait(s, SelectMode.SelectRead, ref d))
                    return Failure(l, "timeout");
            }
        }
    }

    private static int ConnectTo(IntPtr l, ScriptSocket self)
    {
        var host = ArgString(l, 2, "connect");
        var port = Port(l, 3);
        if (port is null)
            return Failure(l, "service not supported for socket type");
        return Connect(l, self, host, port.Value);
    }

    /// <summary>Connects within the socket's timeouts. A connect that times out leaves the socket
    /// a client still connecting; calling connect again waits for it and then reports success.</summary>
    internal static int Connect(IntPtr l, ScriptSocket self, string host, int port)
    {
        var d = self.Start(l);
        if (self.Kind == SocketKind.TcpClient && self.Socket is { } connecting)
            return Finish(l, self, connecting, ref d);
        IPAddress[] addresses;
        try
        {
            addresses = SocketAddresses.Resolve(host, self.Family, bind: false);
        }
        catch (SocketException)
        {
            return Failure(l, "host not found");
        }
        string? last = null;
        foreach (var ip in Ordered(addresses, self.Family))
        {
            var s = self.Ensure(ip.AddressFamily);
            try
            {
                s.Connect(new IPEndPoint(ip, port));
                self.Kind = SocketKind.TcpClient;
                return Num(l, 1);
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.WouldBlock or SocketError.InProgress)
            {
                self.Kind = SocketKind.TcpClient;
                return Finish(l, self, s, ref d);
            }
            catch (SocketException e)
            {
                last = SocketErrors.Text(e.SocketErrorCode);
            }
        }
        return Failure(l, last ?? "host not found");
    }

    private static int Finish(IntPtr l, ScriptSocket self, Socket s, ref Deadline d)
    {
        if (!ScriptSocket.Wait(s, SelectMode.SelectWrite, ref d))
            return Failure(l, "timeout");
        var error = (int)s.GetSocketOption(SocketOptionLevel.Socket, SocketOptionName.Error)!;
        if (error != 0)
        {
            // a refused connect leaves nothing to retry on: the object goes back to a master
            self.Close();
            return Failure(l, SocketErrors.Text((SocketError)error));
        }
        return Num(l, 1);
    }

    private static int ConnectNew(IntPtr l, Dictionary<IntPtr, ScriptSocket> sockets)
    {
        var host = ArgString(l, 1, "connect");
        var port = Port(l, 2);
        if (port is null)
            return Failure(l, "service not supported for socket type");
        var family = OptString(l, 5, "connect") switch
        {
            "inet" => AddressFamily.InterNetwork,
            "inet6" => AddressFamily.InterNetworkV6,
            _ => AddressFamily.Unspecified,
        };
        var sock = new ScriptSocket(SocketKind.TcpMaster, family);
        if (OptString(l, 3, "connect") is { } localHost)
        {
            var localPort = Port(l, 4) ?? 0;
            try
            {
                var ip = SocketAddresses.Resolve(localHost, family, bind: true)[0];
                sock.Ensure(ip.AddressFamily).Bind(new IPEndPoint(ip, localPort));
            }
            catch (Exception e)
            {
                sock.Close();
                return Failure(l, SocketErrors.Text(e));
            }
        }
        LuaApi.lua_settop(l, 0);
        var n = Connect(l, sock, host, port.Value);
        if (LuaApi.lua_type(l, -n) == LuaApi.TNil)
        {
            sock.Close();
            return n;
        }
        LuaApi.lua_settop(l, 0);
        return New(l, sockets, sock);
    }

    private static int Shutdown(IntPtr l, ScriptSocket self)
    {
        var how = OptString(l, 2, "shutdown") ?? "both";
        var mode = how switch
        {
            "both" => SocketShutdown.Both,
            "send" => SocketShutdown.Send,
            "receive" => SocketShutdown.Receive,
            _ => throw new ArgumentFault($"bad argument #1 to 'shutdown' (invalid option '{how}')"),
        };
        try
        {
            self.Socket!.Shutdown(mode);
        }
        catch (SocketException)
        {
            // shutting down an unconnected or reset socket is not the script's problem
        }
        return Num(l, 1);
    }

    /// <summary>Address, port and family; the own side's port comes as text, the peer's as a
    /// number, as LuaSocket gives them.</summary>
    internal static int EndPoint(IntPtr l, EndPoint? ep, bool portAsText)
    {
        if (ep is not IPEndPoint ip)
            return Failure(l, "closed");
        var address = ip.Address.IsIPv4MappedToIPv6 ? ip.Address.MapToIPv4() : ip.Address;
        LuaStrings.Push(l, address.ToString());
        if (portAsText)
            LuaStrings.Push(l, ip.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        else
            LuaApi.lua_pushinteger(l, ip.Port);
        LuaStrings.Push(l, SocketAddresses.FamilyName(address.AddressFamily));
        return 3;
    }

    private static int PeerName(IntPtr l, ScriptSocket self)
    {
        try
        {
            return EndPoint(l, self.Socket?.RemoteEndPoint, portAsText: false);
        }
        catch (SocketException e)
        {
            return Failure(l, SocketErrors.Text(e.SocketErrorCode));
        }
    }

    private static int SockName(IntPtr l, ScriptSocket self)
    {
        try
        {
            return EndPoint(l, self.Socket?.LocalEndPoint, portAsText: true);
        }
        catch (SocketException e)
        {
            return Failure(l, SocketErrors.Text(e.SocketErrorCode));
        }
    }

    /// <summary>The pooled buffer receives are gathered in.</summary>
    internal static ArrayBufferWriter<byte> Scratch(LuaRuntime rt)
    {
        var w = rt.ModuleState.SocketScratch;
        w.ResetWrittenCount();
        return w;
    }
}
