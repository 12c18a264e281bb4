/*
 * Converts between bytes and Base64 text for a stream that arrives in chunks. Encode and Decode
 * run C and then D through one small buffer, atom, whose fill count n carries over between the
 * two, so a group may straddle them. Full groups go to the output at once; the incomplete rest is
 * returned for the script to pass as C of its next call, or is finished off when D is nil.
 */
using System.Buffers;
using Orvanta.Scripting.Native;

namespace Orvanta.Scripting.Modules.Mime;

/// <summary>b64(C, D) and unb64(C, D): C and D are taken as one text; what does not fill a whole
/// group (3 bytes, 4 characters) comes back as the second result, unless D is nil, which ends
/// the stream: b64 then pads the rest and unb64 drops it.</summary>
internal static class Base64
{
    private static readonly byte[] Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/"u8.ToArray();

    /// <summary>
    /// Static initialisers run in textual order, so this field has to stay below Alphabet, which
    /// MakeValues reads.
    /// </summary>
    private static readonly sbyte[] Values = MakeValues();

    private static sbyte[] MakeValues()
    {
        var v = new sbyte[256];
        Array.Fill(v, (sbyte)-1);
        for (var i = 0; i < Alphabet.Length; i++)
            v[Alphabet[i]] = (sbyte)i;
        // Padding counts as zero bits instead of being skipped like other foreign characters, so
        // it can fill up a group.
        v['='] = 0;
        return v;
    }

    public static int Encode(IntPtr l, ArrayBufferWriter<byte> output)
    {
        if (!MimeCoreModule.OptBytes(l, 1, "b64", out var c))
            return Nothing(l);
        Span<byte> atom = stackalloc byte[3];
        var n = 0;
        Feed(c, atom, ref n, output);
        if (!MimeCoreModule.OptBytes(l, 2, "b64", out var d))
        {
            // A rest of one or two bytes can get no more input, so it becomes a padded group here.
            if (n > 0)
                Pad(atom[..n], output);
            MimeCoreModule.PushOutput(l, output, ended: true);
            LuaApi.lua_pushnil(l);
            return 2;
        }
        Feed(d, atom, ref n, output);
        MimeCoreModule.PushOutput(l, output, ended: false);
        LuaStrings.PushBytes(l, atom[..n]);
        return 2;
    }

    /// <summary>
    /// Expects n below 3 and leaves it so. Three bytes are cut into four 6-bit indexes: "abc" gives
    /// 24, 22, 9, 35, which is "YWJj".
    /// </summary>
    private static void Feed(ReadOnlySpan<byte> input, Span<byte> atom, ref int n, ArrayBufferWriter<byte> output)
    {
        foreach (var b in input)
        {
            atom[n++] = b;
            if (n < 3)
                continue;
            var dst = output.GetSpan(4);
            dst[0] = Alphabet[atom[0] >> 2];
            dst[1] = Alphabet[((atom[0] & 3) << 4) | (atom[1] >> 4)];
            dst[2] = Alphabet[((atom[1] & 15) << 2) | (atom[2] >> 6)];
            dst[3] = Alphabet[atom[2] & 63];
            output.Advance(4);
            n = 0;
        }
    }

    /// <summary>
    /// Takes one or two bytes, with the missing low bits as zero: "a" becomes "YQ==" and "ab"
    /// becomes "YWI=".
    /// </summary>
    private static void Pad(ReadOnlySpan<byte> rest, ArrayBufferWriter<byte> output)
    {
        var dst = output.GetSpan(4);
        dst[0] = Alphabet[rest[0] >> 2];
        if (rest.Length == 1)
        {
            dst[1] = Alphabet[(rest[0] & 3) << 4];
            dst[2] = (byte)'=';
        }
        else
        {
            dst[1] = Alphabet[((rest[0] & 3) << 4) | (rest[1] >> 4)];
            dst[2] = Alphabet[(rest[1] & 15) << 2];
        }
        dst[3] = (byte)'=';
        output.Advance(4);
    }

    public static int Decode(IntPtr l, ArrayBufferWriter<byte> output)
    {
        if (!MimeCoreModule.OptBytes(l, 1, "unb64", out var c))
            return Nothing(l);
        Span<byte> atom = stackalloc byte[4];
        var n = 0;
        Unfeed(c, atom, ref n, output);
        if (!MimeCoreModule.OptBytes(l, 2, "unb64", out var d))
        {
            // Up to three characters may still be in atom here; they are not pushed, so an
            // unfinished group is lost.
            MimeCoreModule.PushOutput(l, output, ended: true);
            LuaApi.lua_pushnil(l);
            return 2;
        }
        Unfeed(d, atom, ref n, output);
        MimeCoreModule.PushOutput(l, output, ended: false);
        LuaStrings.PushBytes(l, atom[..n]);
        return 2;
    }

    /// <summary>Characters outside the alphabet are skipped; "=" pads a group's end.</summary>
    private static void Unfeed(ReadOnlySpan<byte> input, Span<byte> atom, ref int n, ArrayBufferWriter<byte> output)
    {
        foreach (var b in input)
        {
            if (Values[b] < 0)
                continue;
            // Keeps the character and not its value, because "A" and "=" both have the value 0 and
            // the count below must tell them apart.
            atom[n++] = b;
            if (n < 4)
                continue;
            var v = (Values[atom[0]] << 18) | (Values[atom[1]] << 12) | (Values[atom[2]] << 6) | (int)(byte)Values[atom[3]];
            // "YQ==" yields one byte, "YWI=" two and "YWJj" three. Three bytes are written in any
            // case, but Advance commits only count of them.
            var count = atom[2] == '=' ? 1 : atom[3] == '=' ? 2 : 3;
            var dst = output.GetSpan(3);
            dst[0] = (byte)(v >> 16);
            dst[1] = (byte)(v >> 8);
            dst[2] = (byte)v;
            output.Advance(count);
            n = 0;
        }
    }

    /// <summary>
    /// The answer to a nil C: two nils, with D never looked at. QuotedPrintable uses it too.
    /// </summary>
    internal static int Nothing(IntPtr l)
    {
        LuaApi.lua_pushnil(l);
        LuaApi.lua_pushnil(l);
        return 2;
    }
}
