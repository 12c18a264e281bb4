using System.Buffers;
using Orvanta.Scripting.Native;

namespace Orvanta.Scripting.Modules.Sockets;

/// <summary>receive and send of a TCP client: the patterns "*l", "*a" and a byte count, an
/// optional prefix, and the partial result beside the error when the call stops early.</summary>
internal static unsafe class SocketStream
{
    public static int Receive(LuaRuntime rt, IntPtr l, ScriptSocket self)
    {
        var into = SocketCoreModule.Scratch(rt);
        if (LuaApi.lua_type(l, 3) > LuaApi.TNil)
            into.Write(LuaStrings.ReadSpan(l, 3));
        var d = self.Start(l);
        string? err;
        var t = LuaApi.lua_type(l, 2);
        if (t == LuaApi.TNumber)
        {
            var count = (long)LuaApi.lua_tonumberx(l, 2, null);
            // even a count of 0 waits for something to read, or for the peer to close
            err = count <= 0 ? self.Await(ref d) : self.ReceiveCount(into, into.WrittenCount + count, ref d);
        }
        else if (t <= LuaApi.TNil)
        {
            err = self.ReceiveLine(into, ref d);
        }
        else
        {
            if (t != LuaApi.TString)
                throw SocketCoreModule.Fault($"bad argument #1 to 'receive' (string expected, got {LuaStrings.ArgTypeName(l, 2)})");
            var pattern = LuaStrings.ReadSpan(l, 2);
            if (pattern.SequenceEqual("*l"u8) || pattern.SequenceEqual("l"u8))
                err = self.ReceiveLine(into, ref d);
            else if (pattern.SequenceEqual("*a"u8) || pattern.SequenceEqual("a"u8))
                err = self.ReceiveAll(into, ref d);
            else
                throw SocketCoreModule.Fault("bad argument #1 to 'receive' (invalid receive pattern)");
        }
        if (err is null)
        {
            LuaStrings.PushBytes(l, into.WrittenSpan);
            LuaApi.lua_pushnil(l);
            LuaApi.lua_pushnil(l);
            return 3;
        }
        LuaApi.lua_pushnil(l);
        LuaStrings.Push(l, err);
        LuaStrings.PushBytes(l, into.WrittenSpan);
        return 3;
    }

    public static int Send(IntPtr l, ScriptSocket self)
    {
        if (LuaApi.lua_type(l, 2) is not (LuaApi.TString or LuaApi.TNumber))
            throw SocketCoreModule.Fault($"bad argument #1 to 'send' (string expected, got {LuaStrings.ArgTypeName(l, 2)})");
        var data = LuaStrings.ReadSpan(l, 2);
        long len = data.Length;
        var i = (long)SocketCoreModule.OptNumber(l, 3, "send", 1);
        var j = (long)SocketCoreModule.OptNumber(l, 4, "send", -1);
        // string.sub's rules for the range
        if (i < 0)
            i = Math.Max(len + i + 1, 1);
        else if (i == 0)
            i = 1;
        if (j < 0)
            j = len + j + 1;
        else if (j > len)
            j = len;
        var sent = 0;
        string? err = null;
        if (i <= j)
        {
            var d = self.Start(l);
            err = self.Send(data.Slice((int)(i - 1), (int)(j - i + 1)), out sent, ref d);
        }
        var last = sent + i - 1;
        if (err is null)
        {
            LuaApi.lua_pushnumber(l, last);
            LuaApi.lua_pushnil(l);
            LuaApi.lua_pushnil(l);
            return 3;
        }
        LuaApi.lua_pushnil(l);
        LuaStrings.Push(l, err);
        LuaApi.lua_pushnumber(l, last);
        return 3;
    }
}
