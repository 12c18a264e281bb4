using System.Buffers;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Orvanta.Scripting.Native;

namespace Orvanta.Scripting.Modules.Mime;

/// <summary>"mime.core": the low-level filters of LuaSocket's MIME library. Each works on one
/// chunk at a time and hands back what it could not finish yet, so a stream can be fed in pieces:
/// b64/unb64 and qp/unqp encode and decode, wrp/qpwrp break lines, eol turns line ends into one
/// marker and dot stuffs the dots of SMTP. A nil chunk ends the stream.</summary>
internal static unsafe class MimeCoreModule
{
    private enum Op { B64, Unb64, Qp, Unqp, Wrp, Qpwrp, Eol, Dot }

    private static readonly string[] Names = ["b64", "unb64", "qp", "unqp", "wrp", "qpwrp", "eol", "dot"];

    private static readonly IntPtr RaiseMark = 1;

    public static void Open(LuaRuntime rt)
    {
        var lua = rt.State;
        rt.LoadEmbedded("MimeCore.lua");
        lua.NewTable();
        for (var i = 0; i < Names.Length; i++)
        {
            rt.PushCFunction(&Call, i);
            lua.SetField(-2, Names[i]);
        }
        LuaApi.lua_pushlightuserdata(rt.L, RaiseMark);
        rt.ProtectedCall(2, 0);
    }

    private sealed class ArgumentFault(string message) : Exception(message);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Call(IntPtr l)
    {
        using var hostFrame = ScriptGuard.EnterHost(l);
        var op = (Op)LuaApi.lua_tointegerx(l, LuaApi.UpvalueIndex(2), null);
        var output = new ArrayBufferWriter<byte>(256);
        try
        {
            LuaApi.lua_checkstack(l, 4);
            return op switch
            {
                Op.B64 => Base64.Encode(l, output),
                Op.Unb64 => Base64.Decode(l, output),
                Op.Qp => QuotedPrintable.Encode(l, output),
                Op.Unqp => QuotedPrintable.Decode(l, output),
                Op.Wrp => LineBreaks.Wrap(l, output, quoted: false),
                Op.Qpwrp => LineBreaks.Wrap(l, output, quoted: true),
                Op.Eol => LineBreaks.Normalize(l, output),
                _ => LineBreaks.Dot(l, output),
            };
        }
        catch (ArgumentFault e)
        {
            LuaApi.lua_settop(l, 0);
            LuaApi.lua_pushlightuserdata(l, RaiseMark);
            LuaStrings.Push(l, e.Message);
            return 2;
        }
    }

    /// <summary>A string (or number) argument, or null when absent; anything else is the script's mistake.</summary>
    internal static bool OptBytes(IntPtr l, int idx, string fn, out ReadOnlySpan<byte> bytes)
    {
        var t = LuaApi.lua_type(l, idx);
        if (t <= LuaApi.TNil)
        {
            bytes = default;
            return false;
        }
        if (t is not (LuaApi.TString or LuaApi.TNumber))
            throw new ArgumentFault($"bad argument #{idx} to '{fn}' (string expected, got {LuaStrings.ArgTypeName(l, idx)})");
        bytes = LuaStrings.ReadSpan(l, idx);
        return true;
    }

    internal static double Number(IntPtr l, int idx, string fn, double? fallback)
    {
        var t = LuaApi.lua_type(l, idx);
        if (t <= LuaApi.TNil && fallback is { } f)
            return f;
        int ok;
        var v = LuaApi.lua_tonumberx(l, idx, &ok);
        if (ok == 0)
            throw new ArgumentFault($"bad argument #{idx} to '{fn}' (number expected, got {LuaStrings.ArgTypeName(l, idx)})");
        return v;
    }

    /// <summary>Pushes the output, or nil for an empty one when the stream ended.</summary>
    internal static void PushOutput(IntPtr l, ArrayBufferWriter<byte> output, bool ended)
    {
        if (ended && output.WrittenCount == 0)
            LuaApi.lua_pushnil(l);
        else
            LuaStrings.PushBytes(l, output.WrittenSpan);
    }

    internal static void Put(ArrayBufferWriter<byte> output, byte b)
    {
        output.GetSpan(1)[0] = b;
        output.Advance(1);
    }

    internal static void Put(ArrayBufferWriter<byte> output, ReadOnlySpan<byte> bytes) => output.Write(bytes);
}
