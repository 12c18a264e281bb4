using System.Net;
using System.Net.Sockets;
using Orvanta.Scripting.Native;

namespace Orvanta.Scripting.Modules.Sockets;

/// <summary>socket.dns: toip, tohostname, gethostname, getaddrinfo, getnameinfo.</summary>
internal static unsafe class SocketDns
{
    public static int Run(IntPtr l, int which)
    {
        switch (which)
        {
            case 0:
            {
                var name = SocketCoreModule.ArgString(l, 1, "toip");
                var entry = Lookup(name);
                var v4 = entry?.AddressList.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork);
                if (entry is null || v4 is null)
                    return SocketCoreModule.Failure(l, "host not found");
                LuaStrings.Push(l, v4.ToString());
                Resolved(l, entry, AddressFamily.InterNetwork);
                return 2;
            }
            case 1:
            {
                var address = SocketCoreModule.ArgString(l, 1, "tohostname");
                var entry = Lookup(address);
                if (entry is null)
                    return SocketCoreModule.Failure(l, "host not found");
                LuaStrings.Push(l, entry.HostName);
                Resolved(l, entry, AddressFamily.InterNetwork);
                return 2;
            }
            case 2:
                return SocketCoreModule.Str(l, Dns.GetHostName());
            case 3:
            {
                var host = SocketCoreModule.ArgString(l, 1, "getaddrinfo");
                IPAddress[] all;
                try
                {
                    all = IPAddress.TryParse(host, out var ip) ? [ip] : SocketAddresses.LookUp(Dns.GetHostAddressesAsync(host));
                }
                catch (SocketException)
                {
                    return SocketCoreModule.Failure(l, "host not found");
                }
                LuaApi.lua_createtable(l, all.Length, 0);
                for (var i = 0; i < all.Length; i++)
                {
                    LuaApi.lua_createtable(l, 0, 2);
                    LuaStrings.Push(l, SocketAddresses.FamilyName(all[i].AddressFamily));
                    SetField(l, "family");
                    LuaStrings.Push(l, all[i].ToString());
                    SetField(l, "addr");
                    LuaApi.lua_rawseti(l, -2, i + 1);
                }
                return 1;
            }
            default:
            {
                var host = SocketCoreModule.OptString(l, 1, "getnameinfo");
                var service = SocketCoreModule.OptString(l, 2, "getnameinfo");
                if (host is null && service is null)
                    throw SocketCoreModule.Fault("bad argument #1 to 'getnameinfo' (host or service expected)");
                if (host is not null)
                {
                    var entry = Lookup(host);
                    if (entry is null)
                        return SocketCoreModule.Failure(l, "host not found");
                    LuaApi.lua_createtable(l, 1, 0);
                    LuaStrings.Push(l, entry.HostName);
                    LuaApi.lua_rawseti(l, -2, 1);
                }
                else
                {
                    LuaApi.lua_pushnil(l);
                }
                if (service is null)
                    LuaApi.lua_pushnil(l);
                else
                    LuaStrings.Push(l, service);
                return 2;
            }
        }
    }

    private static IPHostEntry? Lookup(string name)
    {
        try
        {
            return SocketAddresses.LookUp(Dns.GetHostEntryAsync(name));
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            return null;
        }
    }

    private static void SetField(IntPtr l, string name)
    {
        LuaStrings.Push(l, name);
        LuaApi.lua_rotate(l, -2, 1);
        LuaApi.lua_rawset(l, -3);
    }

    /// <summary>The resolved table: name, alias and ip lists.</summary>
    private static void Resolved(IntPtr l, IPHostEntry entry, AddressFamily family)
    {
        LuaApi.lua_createtable(l, 0, 3);
        LuaStrings.Push(l, entry.HostName);
        SetField(l, "name");
        LuaApi.lua_createtable(l, entry.Aliases.Length, 0);
        for (var i = 0; i < entry.Aliases.Length; i++)
        {
            LuaStrings.Push(l, entry.Aliases[i]);
            LuaApi.lua_rawseti(l, -2, i + 1);
        }
        SetField(l, "alias");
        var ips = entry.AddressList.Where(a => a.AddressFamily == family).ToArray();
        LuaApi.lua_createtable(l, ips.Length, 0);
        for (var i = 0; i < ips.Length; i++)
        {
            LuaStrings.Push(l, ips[i].ToString());
            LuaApi.lua_rawseti(l, -2, i + 1);
        }
        SetField(l, "ip");
    }
}
