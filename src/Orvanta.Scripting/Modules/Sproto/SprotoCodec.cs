using System.Buffers.Binary;
using Orvanta.Scripting.Native;

namespace Orvanta.Scripting.Modules.Sproto;

/// <summary>sproto messages to and from Lua tables on the stack, and the zero-packing that
/// squeezes them. Nesting is bounded, so a table that contains itself is an error.</summary>
internal sealed unsafe class SprotoCodec
{
    private const int MaxDepth = 64;
    private IntPtr _l;

    // ---- decoding -------------------------------------------------------------------------

    /// <summary>Pushes the message as a table (into the table at <paramref name="into"/> when
    /// given); returns the bytes it took.</summary>
    public int Decode(IntPtr l, SprotoType t, ReadOnlySpan<byte> data, int into)
    {
        _l = l;
        return DecodeStruct(t, data, 0, into);
    }

    private int DecodeStruct(SprotoType t, ReadOnlySpan<byte> data, int depth, int into = 0)
    {
        var l = _l;
        if (depth > MaxDepth)
            throw new SprotoException("message nesting too deep");
        if (LuaApi.lua_checkstack(l, 8) == 0)
            throw new SprotoException("stack overflow");
        var fields = new SprotoFields(data);
        if (into > 0)
            LuaApi.lua_pushvalue(l, into);
        else
            LuaApi.lua_createtable(l, 0, t.Fields.Length);
        var tbl = LuaApi.lua_gettop(l);
        while (fields.Next())
        {
            var f = t.ByTag(fields.Tag);
            if (f == null)
                continue; // a field of a newer schema
            LuaStrings.PushBytes(l, f.NameBytes);
            if (fields.Small >= 0)
            {
                var small = fields.Small;
                if (f.Array)
                    throw new SprotoException($"type mismatch for field {f.Name}");
                switch (f.Kind)
                {
                    case SprotoKind.Integer: PushInteger(f, small); break;
                    case SprotoKind.Boolean: LuaApi.lua_pushboolean(l, small != 0 ? 1 : 0); break;
                    default: throw new SprotoException($"type mismatch for field {f.Name}");
                }
            }
            else if (f.Array)
            {
                DecodeArray(f, fields.Data, depth);
            }
            else
            {
                PushData(f, fields.Data, depth);
            }
            LuaApi.lua_rawset(l, tbl);
        }
        return fields.Used;
    }

    private void PushInteger(SprotoField f, long v)
    {
        if (f.Decimal > 1)
            LuaApi.lua_pushnumber(_l, (double)v / f.Decimal);
        else
            LuaApi.lua_pushinteger(_l, v);
    }

    private void PushData(SprotoField f, ReadOnlySpan<byte> bytes, int depth)
    {
        var l = _l;
        switch (f.Kind)
        {
            case SprotoKind.Integer:
                PushInteger(f, bytes.Length switch
                {
                    4 => BinaryPrimitives.ReadInt32LittleEndian(bytes),
                    8 => BinaryPrimitives.ReadInt64LittleEndian(bytes),
                    _ => throw new SprotoException($"invalid integer size {bytes.Length} for field {f.Name}"),
                });
                break;
            case SprotoKind.Double:
                if (bytes.Length != 8)
                    throw new SprotoException($"invalid double size {bytes.Length} for field {f.Name}");
                LuaApi.lua_pushnumber(l, BinaryPrimitives.ReadDoubleLittleEndian(bytes));
                break;
            case SprotoKind.String:
                LuaStrings.PushBytes(l, bytes);
                break;
            case SprotoKind.Struct:
                DecodeStruct(f.Struct!, bytes, depth + 1);
                break;
            default:
                throw new SprotoException($"type mismatch for field {f.Name}");
        }
    }

    private void DecodeArray(SprotoField f, ReadOnlySpan<byte> bytes, int depth)
    {
        var l = _l;
        LuaApi.lua_createtable(l, 0, 0);
        var arr = LuaApi.lua_gettop(l);
        if (bytes.Length == 0)
            return;
        var n = 0L;
        switch (f.Kind)
        {
            case SprotoKind.Integer or SprotoKind.Double:
            {
                int size = bytes[0];
                var body = bytes[1..];
                if (size is not (4 or 8) || body.Length % size != 0 || (f.Kind == SprotoKind.Double && size != 8))
                    throw new SprotoException($"invalid array of field {f.Name}");
                for (var k = 0; k < body.Length; k += size)
                {
                    if (f.Kind == SprotoKind.Double)
                        LuaApi.lua_pushnumber(l, BinaryPrimitives.ReadDoubleLittleEndian(body[k..]));
                    else
                        PushInteger(f, size == 4 ? BinaryPrimitives.ReadInt32LittleEndian(body[k..]) : BinaryPrimitives.ReadInt64LittleEndian(body[k..]));
                    LuaApi.lua_rawseti(l, arr, ++n);
                }
                return;
            }
            case SprotoKind.Boolean:
                foreach (var b in bytes)
                {
                    LuaApi.lua_pushboolean(l, b != 0 ? 1 : 0);
                    LuaApi.lua_rawseti(l, arr, ++n);
                }
                return;
        }
        var key = f.KeyTag >= 0 ? f.Struct?.ByTag(f.KeyTag) : null;
        var p = 0;
        while (p < bytes.Length)
        {
            if (bytes.Length - p < 4)
                throw new SprotoException($"invalid array of field {f.Name}");
            var size = BinaryPrimitives.ReadUInt32LittleEndian(bytes[p..]);
            p += 4;
            if (size > (uint)(bytes.Length - p))
                throw new SprotoException($"invalid array of field {f.Name}");
            var element = bytes.Slice(p, (int)size);
            p += (int)size;
            if (f.Kind == SprotoKind.String)
            {
                LuaStrings.PushBytes(l, element);
                LuaApi.lua_rawseti(l, arr, ++n);
                continue;
            }
            DecodeStruct(f.Struct!, element, depth + 1);
            if (f.Map && f.Struct!.Fields.Length == 2)
            {
                // { k = key, v = value } becomes map[key] = value
                LuaStrings.PushBytes(l, f.Struct.Fields[0].NameBytes);
                LuaApi.lua_rawget(l, -2);
                LuaStrings.PushBytes(l, f.Struct.Fields[1].NameBytes);
                LuaApi.lua_rawget(l, -3);
                SetKeyed(arr, f);
                LuaApi.lua_settop_plain(l, arr);
            }
            else if (key != null)
            {
                LuaStrings.PushBytes(l, key.NameBytes);
                LuaApi.lua_rawget(l, -2);
                LuaApi.lua_pushvalue(l, -2);
                SetKeyed(arr, f);
                LuaApi.lua_settop_plain(l, arr);
            }
            else
            {
                LuaApi.lua_rawseti(l, arr, ++n);
            }
        }
    }

    /// <summary>arr[key] = value for the two values on top; a missing key is an error.</summary>
    private void SetKeyed(int arr, SprotoField f)
    {
        var l = _l;
        var kt = LuaApi.lua_type(l, -2);
        if (kt == LuaApi.TNil || (kt == LuaApi.TNumber && double.IsNaN(LuaApi.lua_tonumberx(l, -2, null))))
            throw new SprotoException($"map key missing in field {f.Name}");
        LuaApi.lua_rawset(l, arr);
    }

    // ---- encoding -------------------------------------------------------------------------

    private readonly List<Buf> _bufs = [];

    private sealed class Buf
    {
        public byte[] B = new byte[256];
        public int N;
        public readonly List<ushort> Words = [];

        public void Reserve(int more)
        {
            if (N + more > B.Length)
                Array.Resize(ref B, Math.Max(B.Length * 2, N + more));
        }

        public void Add(ReadOnlySpan<byte> s)
        {
            Reserve(s.Length);
            s.CopyTo(B.AsSpan(N));
            N += s.Length;
        }

        public void U32(uint v)
        {
            Reserve(4);
            BinaryPrimitives.WriteUInt32LittleEndian(B.AsSpan(N), v);
            N += 4;
        }

        public void U64(ulong v)
        {
            Reserve(8);
            BinaryPrimitives.WriteUInt64LittleEndian(B.AsSpan(N), v);
            N += 8;
        }

        public void Byte(byte v)
        {
            Reserve(1);
            B[N++] = v;
        }
    }

    private Buf At(int depth)
    {
        while (_bufs.Count <= depth)
            _bufs.Add(new Buf());
        var b = _bufs[depth];
        b.N = 0;
        b.Words.Clear();
        return b;
    }

    public void Encode(IntPtr l, SprotoType t, int idx)
    {
        _l = l;
        var outer = new Buf();
        EncodeStruct(t, idx, 0, outer);
        fixed (byte* p = outer.B)
            LuaApi.lua_pushlstring(l, p, (nuint)outer.N);
    }

    /// <summary>Appends the message for the table at <paramref name="idx"/> to <paramref name="into"/>.</summary>
    private void EncodeStruct(SprotoType t, int idx, int depth, Buf into)
    {
        var l = _l;
        if (depth > MaxDepth)
            throw new SprotoException("message nesting too deep (a table that contains itself?)");
        if (LuaApi.lua_checkstack(l, 8) == 0)
            throw new SprotoException("stack overflow");
        var data = At(depth * 2);
        var last = -1;
        foreach (var f in t.Fields)
        {
            LuaStrings.PushBytes(l, f.NameBytes);
            LuaApi.lua_rawget(l, idx);
            var value = LuaApi.lua_gettop(l);
            if (LuaApi.lua_type(l, value) == LuaApi.TNil)
            {
                LuaApi.lua_settop_plain(l, value - 1);
                continue;
            }
            for (var gap = f.Tag - last - 1; gap > 0;)
            {
                var skip = Math.Min(gap, 0x7fff);
                data.Words.Add((ushort)(skip * 2 - 1));
                gap -= skip;
            }
            last = f.Tag;
            if (f.Array)
            {
                if (LuaApi.lua_type(l, value) != LuaApi.TTable)
                    throw new SprotoException($".{f.Name} is not a table");
                data.Words.Add(0);
                var sizeAt = data.N;
                data.U32(0);
                EncodeArray(f, value, depth, data);
                BinaryPrimitives.WriteUInt32LittleEndian(data.B.AsSpan(sizeAt), (uint)(data.N - sizeAt - 4));
            }
            else
            {
                EncodeValue(f, value, depth, data);
            }
            LuaApi.lua_settop_plain(l, value - 1);
        }
        into.Reserve(2 + data.Words.Count * 2 + data.N);
        BinaryPrimitives.WriteUInt16LittleEndian(into.B.AsSpan(into.N), (ushort)data.Words.Count);
        into.N += 2;
        foreach (var w in data.Words)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(into.B.AsSpan(into.N), w);
            into.N += 2;
        }
        into.Add(data.B.AsSpan(0, data.N));
    }

    private long Integer(SprotoField f, int idx)
    {
        var l = _l;
        if (f.Decimal > 1)
        {
            int isn;
            var d = LuaApi.lua_tonumberx(l, idx, &isn);
            if (isn == 0)
                throw new SprotoException($".{f.Name} is not a number");
            return (long)Math.Round(d * f.Decimal);
        }
        int isnum;
        var v = LuaApi.lua_tointegerx(l, idx, &isnum);
        if (isnum != 0)
            return v;
        throw new SprotoException(LuaApi.lua_type(l, idx) == LuaApi.TNumber
            ? $".{f.Name} is not an integer" : $".{f.Name} is not an integer (got {LuaStrings.ArgTypeName(l, idx)})");
    }

    private void EncodeValue(SprotoField f, int idx, int depth, Buf data)
    {
        var l = _l;
        switch (f.Kind)
        {
            case SprotoKind.Integer:
            {
                var v = Integer(f, idx);
                if (v is >= 0 and < 0x7fff)
                {
                    data.Words.Add((ushort)((v + 1) * 2));
                }
                else
                {
                    data.Words.Add(0);
                    if (v is >= int.MinValue and <= int.MaxValue)
                    {
                        data.U32(4);
                        data.U32((uint)(int)v);
                    }
                    else
                    {
                        data.U32(8);
                        data.U64((ulong)v);
                    }
                }
                break;
            }
            case SprotoKind.Boolean:
                if (LuaApi.lua_type(l, idx) != LuaApi.TBoolean)
                    throw new SprotoException($".{f.Name} is not a boolean");
                data.Words.Add((ushort)(LuaApi.lua_toboolean(l, idx) != 0 ? 4 : 2));
                break;
            case SprotoKind.Double:
            {
                int isnum;
                var d = LuaApi.lua_tonumberx(l, idx, &isnum);
                if (isnum == 0)
                    throw new SprotoException($".{f.Name} is not a number");
                data.Words.Add(0);
                data.U32(8);
                data.U64((ulong)BitConverter.DoubleToInt64Bits(d));
                break;
            }
            case SprotoKind.String:
            {
                data.Words.Add(0);
                WriteString(f, idx, data);
                break;
            }
            default:
            {
                if (LuaApi.lua_type(l, idx) != LuaApi.TTable)
                    throw new SprotoException($".{f.Name} is not a table");
                data.Words.Add(0);
                var sizeAt = data.N;
                data.U32(0);
                EncodeStruct(f.Struct!, idx, depth + 1, data);
                BinaryPrimitives.WriteUInt32LittleEndian(data.B.AsSpan(sizeAt), (uint)(data.N - sizeAt - 4));
                break;
            }
        }
    }

    private void WriteString(SprotoField f, int idx, Buf data)
    {
        var l = _l;
        if (LuaApi.lua_type(l, idx) is not (LuaApi.TString or LuaApi.TNumber))
            throw new SprotoException($".{f.Name} is not a string");
        LuaApi.lua_pushvalue(l, idx); // a copy: never turn a traversed key into a string
        nuint len;
        var p = LuaApi.lua_tolstring(l, -1, &len);
        data.U32((uint)len);
        data.Add(new ReadOnlySpan<byte>(p, (int)len));
        LuaApi.lua_settop_plain(l, -2);
    }

    private void EncodeArray(SprotoField f, int arr, int depth, Buf data)
    {
        var l = _l;
        if (f.Kind == SprotoKind.Struct && (f.Map || f.KeyTag >= 0))
        {
            EncodeKeyed(f, arr, depth, data);
            return;
        }
        var n = (long)LuaApi.lua_rawlen(l, arr);
        if (n == 0)
            return;
        switch (f.Kind)
        {
            case SprotoKind.Integer:
            {
                var wide = false;
                for (var i = 1L; i <= n; i++)
                {
                    LuaApi.lua_rawgeti(l, arr, i);
                    var v = Integer(f, LuaApi.lua_gettop(l));
                    LuaApi.lua_settop_plain(l, -2);
                    wide |= v is < int.MinValue or > int.MaxValue;
                }
                data.Byte((byte)(wide ? 8 : 4));
                for (var i = 1L; i <= n; i++)
                {
                    LuaApi.lua_rawgeti(l, arr, i);
                    var v = Integer(f, LuaApi.lua_gettop(l));
                    LuaApi.lua_settop_plain(l, -2);
                    if (wide)
                        data.U64((ulong)v);
                    else
                        data.U32((uint)(int)v);
                }
                return;
            }
            case SprotoKind.Double:
                data.Byte(8);
                for (var i = 1L; i <= n; i++)
                {
                    LuaApi.lua_rawgeti(l, arr, i);
                    int isnum;
                    var d = LuaApi.lua_tonumberx(l, -1, &isnum);
                    if (isnum == 0)
                        throw new SprotoException($".{f.Name}[{i}] is not a number");
                    LuaApi.lua_settop_plain(l, -2);
                    data.U64((ulong)BitConverter.DoubleToInt64Bits(d));
                }
                return;
            case SprotoKind.Boolean:
                for (var i = 1L; i <= n; i++)
                {
                    LuaApi.lua_rawgeti(l, arr, i);
                    if (LuaApi.lua_type(l, -1) != LuaApi.TBoolean)
                        throw new SprotoException($".{f.Name}[{i}] is not a boolean");
                    data.Byte((byte)LuaApi.lua_toboolean(l, -1));
                    LuaApi.lua_settop_plain(l, -2);
                }
                return;
            case SprotoKind.String:
                for (var i = 1L; i <= n; i++)
                {
                    LuaApi.lua_rawgeti(l, arr, i);
                    WriteString(f, LuaApi.lua_gettop(l), data);
                    LuaApi.lua_settop_plain(l, -2);
                }
                return;
            default:
                for (var i = 1L; i <= n; i++)
                {
                    LuaApi.lua_rawgeti(l, arr, i);
                    if (LuaApi.lua_type(l, -1) != LuaApi.TTable)
                        throw new SprotoException($".{f.Name}[{i}] is not a table");
                    var sizeAt = data.N;
                    data.U32(0);
                    EncodeStruct(f.Struct!, LuaApi.lua_gettop(l), depth + 1, data);
                    BinaryPrimitives.WriteUInt32LittleEndian(data.B.AsSpan(sizeAt), (uint)(data.N - sizeAt - 4));
                    LuaApi.lua_settop_plain(l, -2);
                }
                return;
        }
    }

    /// <summary>A table keyed by a field of its structs, or a key -> value map of two-field structs.</summary>
    private void EncodeKeyed(SprotoField f, int map, int depth, Buf data)
    {
        var l = _l;
        var st = f.Struct!;
        LuaApi.lua_pushnil(l);
        while (LuaApi.lua_next(l, map) != 0)
        {
            var top = LuaApi.lua_gettop(l);
            int element;
            if (f.Map && st.Fields.Length == 2)
            {
                LuaApi.lua_createtable(l, 0, 2);
                LuaStrings.PushBytes(l, st.Fields[0].NameBytes);
                LuaApi.lua_pushvalue(l, top - 1);
                LuaApi.lua_rawset(l, -3);
                LuaStrings.PushBytes(l, st.Fields[1].NameBytes);
                LuaApi.lua_pushvalue(l, top);
                LuaApi.lua_rawset(l, -3);
                element = LuaApi.lua_gettop(l);
            }
            else
            {
                if (LuaApi.lua_type(l, top) != LuaApi.TTable)
                    throw new SprotoException($"the values of .{f.Name} are not tables");
                element = top;
            }
            var sizeAt = data.N;
            data.U32(0);
            EncodeStruct(st, element, depth + 1, data);
            BinaryPrimitives.WriteUInt32LittleEndian(data.B.AsSpan(sizeAt), (uint)(data.N - sizeAt - 4));
            LuaApi.lua_settop_plain(l, top - 1);
        }
    }

    // ---- zero-packing ----------------------------------------------------------------------

    /// <summary>Each 8 bytes become a bitmap of their non-zero bytes followed by those bytes;
    /// a run of full groups is 0xff, a count, then the groups as they are.</summary>
    public static byte[] Pack(ReadOnlySpan<byte> src)
    {
        var groups = (src.Length + 7) / 8;
        var padded = new byte[groups * 8];
        src.CopyTo(padded);
        var output = new List<byte>(src.Length + groups + 2);
        for (var g = 0; g < groups; g++)
        {
            var chunk = padded.AsSpan(g * 8, 8);
            var bits = 0;
            var count = 0;
            for (var i = 0; i < 8; i++)
            {
                if (chunk[i] != 0)
                {
                    bits |= 1 << i;
                    count++;
                }
            }
            if (count < 8)
            {
                output.Add((byte)bits);
                foreach (var b in chunk)
                    if (b != 0)
                        output.Add(b);
                continue;
            }
            // a run goes on through groups of six or more non-zero bytes, where the bitmap would save little
            var run = 1;
            while (g + run < groups && run < 256 && NonZero(padded.AsSpan((g + run) * 8, 8)) >= 6)
                run++;
            output.Add(0xff);
            output.Add((byte)(run - 1));
            output.AddRange(padded.AsSpan(g * 8, run * 8));
            g += run - 1;
        }
        return [.. output];
    }

    private static int NonZero(ReadOnlySpan<byte> group)
    {
        var n = 0;
        foreach (var b in group)
            if (b != 0)
                n++;
        return n;
    }

    public static byte[] Unpack(ReadOnlySpan<byte> src)
    {
        var output = new List<byte>(src.Length * 2);
        var p = 0;
        while (p < src.Length)
        {
            var header = src[p++];
            if (header == 0xff)
            {
                if (p >= src.Length)
                    throw new SprotoException("invalid unpack stream");
                var n = (src[p++] + 1) * 8;
                if (src.Length - p < n)
                    throw new SprotoException("invalid unpack stream");
                output.AddRange(src.Slice(p, n));
                p += n;
                continue;
            }
            for (var i = 0; i < 8; i++)
            {
                if ((header & (1 << i)) == 0)
                {
                    output.Add(0);
                    continue;
                }
                if (p >= src.Length)
                    throw new SprotoException("invalid unpack stream");
                output.Add(src[p++]);
            }
        }
        return [.. output];
    }
}
