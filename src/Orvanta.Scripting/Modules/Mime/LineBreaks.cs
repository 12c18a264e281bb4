using System.Buffers;
using Orvanta.Scripting.Native;

namespace Orvanta.Scripting.Modules.Mime;

/// <summary>wrp and qpwrp (line breaking), eol (line-end normalising) and dot (SMTP dot
/// stuffing). Each takes the state the previous chunk left and gives back the new one.</summary>
internal static class LineBreaks
{
    /// <summary>wrp(left, B, length) breaks lines after <c>length</c> characters, counting from
    /// <c>left</c> on the current line; qpwrp does the same with soft breaks ("=" CRLF) and never
    /// inside an "=XX". Line ends in B reset the count; lone CRs are dropped.</summary>
    public static int Wrap(IntPtr l, ArrayBufferWriter<byte> output, bool quoted)
    {
        var fn = quoted ? "qpwrp" : "wrp";
        var left = MimeCoreModule.Number(l, 1, fn, null);
        var length = MimeCoreModule.Number(l, 3, fn, 76);
        if (!MimeCoreModule.OptBytes(l, 2, fn, out var input))
        {
            if (left < length)
                MimeCoreModule.Put(output, quoted ? "=\r\n"u8 : "\r\n"u8);
            MimeCoreModule.PushOutput(l, output, ended: true);
            LuaApi.lua_pushnumber(l, length);
            return 2;
        }
        foreach (var b in input)
        {
            switch (b)
            {
                case (byte)'\r':
                    break;
                case (byte)'\n':
                    MimeCoreModule.Put(output, "\r\n"u8);
                    left = length;
                    break;
                default:
                    if (quoted ? left <= (b == '=' ? 3 : 1) : left <= 0)
                    {
                        MimeCoreModule.Put(output, quoted ? "=\r\n"u8 : "\r\n"u8);
                        left = length;
                    }
                    MimeCoreModule.Put(output, b);
                    left--;
                    break;
            }
        }
        MimeCoreModule.PushOutput(l, output, ended: false);
        LuaApi.lua_pushnumber(l, left);
        return 2;
    }

    private static bool IsBreak(int c) => c is '\r' or '\n';

    /// <summary>eol(last, D, marker): every CR, LF, CRLF or LFCR becomes the marker; <c>last</c>
    /// is the break character the previous chunk ended on (0 for none), so a pair split across
    /// chunks is still one line end. The same character twice is two line ends.</summary>
    public static int Normalize(IntPtr l, ArrayBufferWriter<byte> output)
    {
        var last = (int)MimeCoreModule.Number(l, 1, "eol", null);
        var marker = MimeCoreModule.OptBytes(l, 3, "eol", out var m) ? m : "\r\n"u8;
        if (!MimeCoreModule.OptBytes(l, 2, "eol", out var input))
        {
            LuaApi.lua_pushnil(l);
            LuaApi.lua_pushnumber(l, 0);
            return 2;
        }
        foreach (var b in input)
        {
            if (!IsBreak(b))
            {
                MimeCoreModule.Put(output, b);
                last = 0;
            }
            else if (!IsBreak(last))
            {
                MimeCoreModule.Put(output, marker);
                last = b;
            }
            else
            {
                if (b == last)
                    MimeCoreModule.Put(output, marker);
                last = 0;
            }
        }
        MimeCoreModule.PushOutput(l, output, ended: false);
        LuaApi.lua_pushnumber(l, last);
        return 2;
    }

    /// <summary>dot(state, B): a "." at the start of a line is doubled; the state counts how much
    /// of a CRLF was last seen (2: at a line's start).</summary>
    public static int Dot(IntPtr l, ArrayBufferWriter<byte> output)
    {
        var state = (int)MimeCoreModule.Number(l, 1, "dot", null);
        if (!MimeCoreModule.OptBytes(l, 2, "dot", out var input))
        {
            LuaApi.lua_pushnil(l);
            LuaApi.lua_pushnumber(l, state);
            return 2;
        }
        foreach (var b in input)
        {
            MimeCoreModule.Put(output, b);
            if (b == '.' && state == 2)
                MimeCoreModule.Put(output, (byte)'.');
            state = b switch
            {
                (byte)'\r' => 1,
                (byte)'\n' => state == 1 ? 2 : 0,
                _ => 0,
            };
        }
        MimeCoreModule.PushOutput(l, output, ended: false);
        LuaApi.lua_pushnumber(l, state);
        return 2;
    }
}
