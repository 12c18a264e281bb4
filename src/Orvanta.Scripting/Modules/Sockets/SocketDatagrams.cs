using System.Net;
using System.Net.Sockets;
using Orvanta.Scripting.Native;

namespace Orvanta.Scripting.Modules.Sockets;

/// <summary>The UDP side: datagrams to and from a peer, or any address while unconnected.</summary>
internal static unsafe class SocketDatagrams
{
    [ThreadStatic]
    private static byte[]? t_datagram;

    public static int Receive(IntPtr l, ScriptSocket self, bool from)
    {
        var size = (int)Math.Clamp(SocketCoreModule.OptNumber(l, 2, from ? "receivefrom" : "receive", ScriptSocket.BufferSize), 0, 65535);
        var s = self.Socket;
        if (s is null)
            return SocketCoreModule.Failure(l, "timeout");
        var buf = t_datagram ??= new byte[65536];
        var d = self.Start(l);
        while (true)
        {
            EndPoint remote = s.AddressFamily == AddressFamily.InterNetworkV6 ? new IPEndPoint(IPAddress.IPv6Any, 0) : new IPEndPoint(IPAddress.Any, 0);
            try
            {
                var n = s.ReceiveFrom(buf, 0, size, SocketFlags.None, ref remote);
                self.Received += n;
                LuaStrings.PushBytes(l, buf.AsSpan(0, n));
                if (!from)
                    return 1;
                return Sender(l, remote);
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.WouldBlock or SocketError.Interrupted)
            {
                if (!ScriptSocket.Wait(s, SelectMode.SelectRead, ref d))
                    return SocketCoreModule.Failure(l, "timeout");
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.MessageSize)
            {
                // a datagram larger than asked for gives its first bytes, as recvfrom does
                LuaStrings.PushBytes(l, buf.AsSpan(0, size));
                return from ? Sender(l, remote) : 1;
            }
            catch (SocketException e)
            {
                return SocketCoreModule.Failure(l, SocketErrors.Text(e.SocketErrorCode));
            }
        }
    }

    /// <summary>After the datagram: who sent it, address and port.</summary>
    private static int Sender(IntPtr l, EndPoint remote)
    {
        var ip = (IPEndPoint)remote;
        var address = ip.Address.IsIPv4MappedToIPv6 ? ip.Address.MapToIPv4() : ip.Address;
        LuaStrings.Push(l, address.ToString());
        LuaApi.lua_pushinteger(l, ip.Port);
        return 3;
    }

    private static ReadOnlySpan<byte> Datagram(IntPtr l, string fn)
    {
        if (LuaApi.lua_type(l, 2) is not (LuaApi.TString or LuaApi.TNumber))
            throw SocketCoreModule.Fault($"bad argument #1 to '{fn}' (string expected, got {LuaStrings.ArgTypeName(l, 2)})");
        return LuaStrings.ReadSpan(l, 2);
    }

    public static int Send(IntPtr l, ScriptSocket self)
    {
        var data = Datagram(l, "send");
        var d = self.Start(l);
        var err = self.Send(data, out var sent, ref d);
        return err is null ? SocketCoreModule.Num(l, sent) : SocketCoreModule.Failure(l, err);
    }

    public static int SendTo(IntPtr l, ScriptSocket self)
    {
        var data = Datagram(l, "sendto").ToArray();
        var host = SocketCoreModule.ArgString(l, 3, "sendto");
        var port = SocketCoreModule.Port(l, 4) ?? throw SocketCoreModule.Fault("bad argument #3 to 'sendto' (number expected)");
        IPAddress ip;
        try
        {
            ip = SocketCoreModule.Ordered(SocketAddresses.Resolve(host, self.Family, bind: false), self.Family).First();
        }
        catch (Exception e) when (e is SocketException or InvalidOperationException)
        {
            return SocketCoreModule.Failure(l, "host not found");
        }
        var s = self.Ensure(ip.AddressFamily);
        var d = self.Start(l);
        while (true)
        {
            try
            {
                var n = s.SendTo(data, new IPEndPoint(ip, port));
                self.Sent += n;
                return SocketCoreModule.Num(l, n);
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.WouldBlock or SocketError.Interrupted)
            {
                if (!ScriptSocket.Wait(s, SelectMode.SelectWrite, ref d))
                    return SocketCoreModule.Failure(l, "timeout");
            }
            catch (SocketException e)
            {
                return SocketCoreModule.Failure(l, SocketErrors.Text(e.SocketErrorCode));
            }
        }
    }

    /// <summary>setpeername(host, port) connects; setpeername("*") goes back to unconnected.</summary>
    public static int SetPeerName(IntPtr l, ScriptSocket self)
    {
        var host = SocketCoreModule.ArgString(l, 2, "setpeername");
        if (host == "*")
        {
            if (self.Socket is { } old)
            {
                // disconnecting a datagram socket: connect to AF_UNSPEC
                var local = old.LocalEndPoint;
                var fresh = new Socket(old.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
                old.Dispose();
                if (local is not null)
                    fresh.Bind(local);
                self.Adopt(fresh);
            }
            self.Kind = SocketKind.UdpUnconnected;
            return SocketCoreModule.Num(l, 1);
        }
        if (self.Kind == SocketKind.UdpConnected)
            throw SocketCoreModule.Fault("bad argument #1 to 'setpeername' (udp{unconnected} expected)");
        var port = SocketCoreModule.Port(l, 3) ?? throw SocketCoreModule.Fault("bad argument #2 to 'setpeername' (number expected)");
        try
        {
            var ip = SocketCoreModule.Ordered(SocketAddresses.Resolve(host, self.Family, bind: false), self.Family).First();
            self.Ensure(ip.AddressFamily).Connect(new IPEndPoint(ip, port));
        }
        catch (Exception e) when (e is SocketException or InvalidOperationException)
        {
            return SocketCoreModule.Failure(l, e is SocketException se ? SocketErrors.Text(se.SocketErrorCode) : "host not found");
        }
        self.Kind = SocketKind.UdpConnected;
        return SocketCoreModule.Num(l, 1);
    }
}
