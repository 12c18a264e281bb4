/*
 * Encodes and decodes quoted-printable text one byte at a time, for a stream that arrives in
 * chunks. Encode and Decode push C and then D through Feed or Unfeed, which share a three-byte
 * buffer and its fill count n with their caller. Bytes go to the output as soon as their form is
 * settled. Those still held are returned for the script to pass as C of its next call; when D is
 * nil, Encode writes them out and Decode drops them.
 */
using System.Buffers;
using Orvanta.Scripting.Native;

namespace Orvanta.Scripting.Modules.Mime;

/// <summary>qp(C, D, marker) and unqp(C, D). Encoding holds back what it cannot decide yet: a
/// CR until it sees whether LF follows (a line end, written as the marker), a space or tab until
/// it sees whether a line end follows (then it is escaped). Decoding holds back an "=" until its
/// two characters arrive: hex digits give a byte, a CRLF is a soft line break and goes.</summary>
internal static class QuotedPrintable
{
    private static readonly byte[] Hex = "0123456789ABCDEF"u8.ToArray();

    public static int Encode(IntPtr l, ArrayBufferWriter<byte> output)
    {
        if (!MimeCoreModule.OptBytes(l, 1, "qp", out var c))
            return Base64.Nothing(l);
        var marker = MimeCoreModule.OptBytes(l, 3, "qp", out var m) ? m : "\r\n"u8;
        // Three bytes are enough, as the longest sequence to be judged is a blank followed by CR
        // LF.
        Span<byte> buf = stackalloc byte[3];
        var n = 0;
        foreach (var b in c)
            Feed(b, buf, ref n, marker, output);
        if (!MimeCoreModule.OptBytes(l, 2, "qp", out var d))
        {
            // the end: what was held back is written as it stands, then a soft line break
            if (n > 0)
            {
                // Blanks and a lone CR are not plain, so they are escaped here: "a " followed by
                // nil gives "a=20=" and the marker, and no line ends in a bare blank.
                foreach (var b in buf[..n])
                {
                    if (IsPlain(b))
                        MimeCoreModule.Put(output, b);
                    else
                        Escape(b, output);
                }
                MimeCoreModule.Put(output, (byte)'=');
                MimeCoreModule.Put(output, marker);
            }
            MimeCoreModule.PushOutput(l, output, ended: true);
            LuaApi.lua_pushnil(l);
            return 2;
        }
        foreach (var b in d)
            Feed(b, buf, ref n, marker, output);
        MimeCoreModule.PushOutput(l, output, ended: false);
        LuaStrings.PushBytes(l, buf[..n]);
        return 2;
    }

    /// <summary>
    /// Blanks are left out on purpose: Feed treats them separately, and the final flush relies on
    /// their being escaped.
    /// </summary>
    private static bool IsPlain(byte b) => b is >= 33 and <= 126 && b != '=';

    /// <summary>
    /// Writes two upper-case hex digits, high half first: "=" (61) becomes "=3D".
    /// </summary>
    private static void Escape(byte b, ArrayBufferWriter<byte> output)
    {
        var dst = output.GetSpan(3);
        dst[0] = (byte)'=';
        dst[1] = Hex[b >> 4];
        dst[2] = Hex[b & 15];
        output.Advance(3);
    }

    /// <summary>
    /// Adds one byte, then settles as many from the front as it can. It returns with at most two
    /// bytes held, which leaves room for the next one.
    /// </summary>
    private static void Feed(byte b, Span<byte> buf, ref int n, ReadOnlySpan<byte> marker, ArrayBufferWriter<byte> output)
    {
        buf[n++] = b;
        // Settling one byte can settle those behind it. For space, CR, LF the space goes out as
        // "=20", then the remaining CR LF as the marker.
        while (n > 0)
        {
            var first = buf[0];
            int used;
            if (first == '\r')
            {
                if (n < 2)
                    return;
                if (buf[1] == '\n')
                {
                    MimeCoreModule.Put(output, marker);
                    used = 2;
                }
                else
                {
                    // A CR without LF is data and becomes "=0D". Only the CR is used up, since the
                    // byte after it needs its own decision.
                    Escape(first, output);
                    used = 1;
                }
            }
            else if (first is (byte)' ' or (byte)'\t')
            {
                // Waits for two more bytes whatever the first of them is, so " a" is held until a
                // third byte comes.
                if (n < 3)
                    return;
                if (buf[1] == '\r' && buf[2] == '\n')
                    Escape(first, output);
                else
                    MimeCoreModule.Put(output, first);
                used = 1;
            }
            else
            {
                if (IsPlain(first))
                    MimeCoreModule.Put(output, first);
                else
                    Escape(first, output);
                // A LF with no CR before it also comes through here and is escaped as "=0A", not
                // taken for a line end.
                used = 1;
            }
            // Source and target overlap, which Span.CopyTo handles as if through a temporary copy.
            buf[used..n].CopyTo(buf);
            n -= used;
        }
    }

    public static int Decode(IntPtr l, ArrayBufferWriter<byte> output)
    {
        if (!MimeCoreModule.OptBytes(l, 1, "unqp", out var c))
            return Base64.Nothing(l);
        Span<byte> buf = stackalloc byte[3];
        var n = 0;
        foreach (var b in c)
            Unfeed(b, buf, ref n, output);
        if (!MimeCoreModule.OptBytes(l, 2, "unqp", out var d))
        {
            // One or two bytes of an unfinished escape, such as "=4", may remain in buf; they are
            // not written.
            MimeCoreModule.PushOutput(l, output, ended: true);
            LuaApi.lua_pushnil(l);
            return 2;
        }
        foreach (var b in d)
            Unfeed(b, buf, ref n, output);
        MimeCoreModule.PushOutput(l, output, ended: false);
        LuaStrings.PushBytes(l, buf[..n]);
        return 2;
    }

    private static int HexValue(byte c) => c switch
    {
        >= (byte)'0' and <= (byte)'9' => c - '0',
        >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
        >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
        _ => -1,
    };

    /// <summary>
    /// With an empty buffer, anything but "=" passes straight through. After a "=" the next two
    /// bytes are collected whatever they are, so n is 0, 1 or 2 between calls.
    /// </summary>
    private static void Unfeed(byte b, Span<byte> buf, ref int n, ArrayBufferWriter<byte> output)
    {
        if (n == 0 && b != '=')
        {
            MimeCoreModule.Put(output, b);
            return;
        }
        buf[n++] = b;
        if (n < 3)
            return;
        n = 0;
        // A soft line break yields no output. It is tested before the hex digits, since CR and LF
        // would otherwise be written out as a malformed escape.
        if (buf[1] == '\r' && buf[2] == '\n')
            return;
        // "=4a" gives 4 and 10, hence byte 74, "J"; lower-case digits are accepted too. If either
        // is -1, as in "=ZZ", all three bytes are written unchanged.
        int hi = HexValue(buf[1]), lo = HexValue(buf[2]);
        if (hi >= 0 && lo >= 0)
            MimeCoreModule.Put(output, (byte)((hi << 4) | lo));
        else
            MimeCoreModule.Put(output, buf);
    }
}
