using System.Net.Sockets;
using Orvanta.Scripting.Native;

namespace Orvanta.Scripting.Modules.Sockets;

/// <summary>select(recvt, sendt[, timeout]): the sockets of each list that are ready, as lists
/// that also map each socket to its place; "timeout" when none is. A socket with data already
/// read into its buffer counts as readable at once; closed ones are left out.</summary>
internal static unsafe class SocketSelect
{
    public static int Run(IntPtr l, Dictionary<IntPtr, ScriptSocket> sockets)
    {
        var timeout = SocketCoreModule.OptNumber(l, 3, "select", -1);
        var read = Collect(l, 1, sockets, out var readAt);
        var write = Collect(l, 2, sockets, out var writeAt);
        var dirty = readAt.Where(e => e.Socket.Dirty).Select(e => e.Socket.Socket!).ToList();
        var deadline = new Deadline(-1, timeout < 0 ? -1 : timeout, ScriptGuard.Of(l));
        List<Socket> readList, writeList;
        if (read.Count + write.Count == 0)
        {
            SocketCoreModule.Pause(ref deadline);
            readList = writeList = [];
        }
        else
        {
            while (true)
            {
                // the lists are cut down to the ready sockets: each slice starts from full ones
                readList = [.. read];
                writeList = [.. write];
                var us = dirty.Count > 0 ? 0 : deadline.NextWaitMicroseconds();
                var slice = us < 0 || us > Deadline.SliceMicroseconds ? Deadline.SliceMicroseconds : us;
                if (slice > 0 && deadline.Stopped)
                    break;
                try
                {
                    Socket.Select(readList.Count > 0 ? readList : null, writeList.Count > 0 ? writeList : null, null, slice);
                }
                catch (SocketException e)
                {
                    return SocketCoreModule.Failure(l, SocketErrors.Text(e.SocketErrorCode));
                }
                if (readList.Count + writeList.Count > 0 || (us >= 0 && us <= slice))
                    break;
            }
            foreach (var s in dirty)
            {
                if (!readList.Contains(s))
                    readList.Add(s);
            }
        }
        var ready = Push(l, 1, readAt, readList) + Push(l, 2, writeAt, writeList);
        if (ready == 0)
            LuaStrings.Push(l, "timeout");
        else
            LuaApi.lua_pushnil(l);
        return 3;
    }

    private static List<Socket> Collect(IntPtr l, int idx, Dictionary<IntPtr, ScriptSocket> sockets, out List<(int Index, ScriptSocket Socket)> at)
    {
        at = [];
        var list = new List<Socket>();
        var t = LuaApi.lua_type(l, idx);
        if (t <= LuaApi.TNil)
            return list;
        if (t != LuaApi.TTable)
            throw SocketCoreModule.Fault($"bad argument #{idx} to 'select' (table expected, got {LuaStrings.ArgTypeName(l, idx)})");
        for (var i = 1; ; i++)
        {
            var vt = LuaApi.lua_rawgeti(l, idx, i);
            if (vt == LuaApi.TNil)
            {
                LuaApi.lua_settop(l, -2);
                break;
            }
            ScriptSocket? s = null;
            if (vt == LuaApi.TUserData)
                sockets.TryGetValue(LuaApi.lua_touserdata(l, -1), out s);
            var got = LuaStrings.ArgTypeName(l, -1);
            LuaApi.lua_settop(l, -2);
            if (s is null)
                throw SocketCoreModule.Fault($"bad argument #{idx} to 'select' (socket expected at [{i}], got {got})");
            if (s.Socket is { } sock && !s.Closed && !list.Contains(sock))
            {
                list.Add(sock);
                at.Add((i, s));
            }
        }
        return list;
    }

    /// <summary>Pushes the list of ready sockets; how many there were.</summary>
    private static int Push(IntPtr l, int idx, List<(int Index, ScriptSocket Socket)> at, List<Socket> ready)
    {
        LuaApi.lua_createtable(l, ready.Count, ready.Count);
        var n = 0;
        foreach (var (index, s) in at)
        {
            if (!ready.Contains(s.Socket!))
                continue;
            n++;
            LuaApi.lua_rawgeti(l, idx, index);
            LuaApi.lua_pushvalue(l, -1);
            LuaApi.lua_rawseti(l, -3, n);
            LuaApi.lua_pushnumber(l, n);
            LuaApi.lua_rawset(l, -3);
        }
        return n;
    }
}
