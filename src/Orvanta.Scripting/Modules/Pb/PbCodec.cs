/*
 * Converts between protobuf wire bytes and Lua values by walking the field list of a PbType,
 * straight on the Lua stack. Decode and Encode store the Lua state in _l and then recurse:
 * DecodeMessage and EncodeMessage handle one table, while PushValue and EncodeValue handle one
 * field and call back into them for nested messages. PbState carries the loaded types, the option
 * switches and the hook references that both directions consult. A message or enum field must pass
 * through PbState.Resolve before its Type is used. Since _l, _buf and _n belong to the object, a
 * hook that starts another conversion needs another codec.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.CompilerServices;
using Orvanta.Scripting.Native;

namespace Orvanta.Scripting.Modules.Pb;

/// <summary>The types a script loaded and the settings it chose; one per Lua state.</summary>
internal sealed class PbState
{
    /// <summary>
    /// Keyed by full name with a leading dot, as in ".pkg.Msg"; Find relies on that form.
    /// </summary>
    public Dictionary<string, PbType> Types { get; } = new(StringComparer.Ordinal);
    /// <summary>
    /// Decides only how PushEnum shows a decoded number; encoding takes names and numbers in either
    /// mode.
    /// </summary>
    public bool EnumAsName { get; set; } = true;
    public int DefaultsMode { get; set; } // 0 auto (proto3 only), 1 none, 2 always
    /// <summary>
    /// Master switch: hooks stay registered while it is false, but neither direction calls them.
    /// </summary>
    public bool Hooks { get; set; }
    /// <summary>
    /// While false, EncodeMessage leaves out an Implicit field whose value IsZero accepts.
    /// </summary>
    public bool EncodeDefaults { get; set; }
    public bool DecodeDefaultArray { get; set; }
    public bool DecodeDefaultMessage { get; set; }
    /// <summary>
    /// Maps a type's Name to a luaL_ref slot in the Lua registry. The entry owns that slot, so code
    /// that removes the entry must also unref it.
    /// </summary>
    public Dictionary<string, int> DecodeHooks { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, int> EncodeHooks { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Adds the leading dot when it is missing, so "pkg.Msg" and ".pkg.Msg" find the same type. An
    /// unknown name gives null, not an exception.
    /// </summary>
    public PbType? Find(string name)
    {
        if (name.Length > 0 && name[0] != '.')
            name = "." + name;
        return Types.GetValueOrDefault(name);
    }

    /// <summary>The message or enum type a field names, or an error if it was never loaded.</summary>
    public PbType Resolve(PbField f)
    {
        // The link is cached on the field, so the name lookup is not repeated until a later load
        // sets Type back to null.
        if (f.Type != null)
            return f.Type;
        var t = f.TypeName is null ? null : Find(f.TypeName);
        if (t == null)
            throw new PbDecodeException($"type '{f.TypeName}' does not exists");
        // Kind 0 stands for a field not yet known to be a message or an enum; the type found
        // settles it for later calls.
        if (f.Kind == 0)
            f.Kind = t.IsEnum ? PbKind.Enum : PbKind.Message;
        f.Type = t;
        return t;
    }
}

/// <summary>Turns wire data into Lua tables and Lua tables into wire data, directly on the Lua
/// stack. Nesting is bounded so that no message, however deep or cyclic, exhausts the host's stack.</summary>
internal sealed unsafe class PbCodec(PbState state)
{
    /// <summary>
    /// The outermost message has depth 0 and the checks refuse depth 101, so 101 levels pass.
    /// </summary>
    private const int MaxDepth = 100;
    /// <summary>
    /// Set by Decode, Encode and PushDefaultOn before other work, because a codec is reused and the
    /// next call may come from another coroutine with its own stack.
    /// </summary>
    private IntPtr _l;

    // ---- decoding -------------------------------------------------------------------------

    /// <summary>Pushes the message as a table, or fills the table at <paramref name="into"/>.</summary>
    public void Decode(IntPtr l, PbType type, ReadOnlySpan<byte> data, int into)
    {
        _l = l;
        DecodeMessage(type, data, 0, into);
    }

    /// <summary>
    /// Pushes an array holding the type's field names, where the field at position i sits in slot i
    /// + 1. The array is built on first use and kept in the registry, so the name strings are not
    /// created again for each message. It is not rebuilt afterwards, so it relies on Fields keeping
    /// its order.
    /// </summary>
    private void PushNames(PbType t)
    {
        var l = _l;
        if (t.NamesRef == 0)
        {
            LuaApi.lua_createtable(l, t.Fields.Count, 0);
            for (var i = 0; i < t.Fields.Count; i++)
            {
                LuaStrings.PushBytes(l, t.Fields[i].NameBytes);
                LuaApi.lua_rawseti(l, -2, i + 1);
            }
            // luaL_ref pops the array, which is why it is fetched again below on the first call
            // too.
            t.NamesRef = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
        }
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, t.NamesRef);
    }

    /// <summary>
    /// Leaves one value on the stack: the table, or whatever the decode hook returned for it. The
    /// table sits at tbl and the names array right above it, with temporaries above both. A
    /// positive into must be an absolute stack index; nested messages pass none and get a new
    /// table.
    /// </summary>
    private void DecodeMessage(PbType t, ReadOnlySpan<byte> data, int depth, int into = 0)
    {
        var l = _l;
        if (depth > MaxDepth)
            throw new PbDecodeException("message nesting too deep");
        // lua_checkstack answers 0 when the stack cannot grow instead of raising a Lua error, so
        // the failure can travel as an exception.
        if (LuaApi.lua_checkstack(l, 10) == 0)
            throw new PbDecodeException("stack overflow");
        if (into > 0)
            LuaApi.lua_pushvalue(l, into);
        else
            LuaApi.lua_createtable(l, 0, t.Fields.Count);
        // Absolute indices stay right while values are pushed and popped below; relative ones
        // would shift.
        var tbl = LuaApi.lua_gettop(l);
        PushNames(t);
        var names = tbl + 1;
        // fields met, so that defaults go only where nothing was decoded
        var seen = 0UL;
        var r = new PbReader(data);
        while (!r.End)
        {
            var (num, wire) = r.Tag();
            var f = t.Field(num);
            if (f == null)
            {
                // A number the schema lacks is stepped over, so data written with a newer schema
                // still decodes.
                r.Skip(wire);
                continue;
            }
            // Only positions 0 to 63 have a bit. C# wraps the shift count, so without the test
            // position 64 would set the bit of position 0; SetDefaults looks such fields up in the
            // table instead.
            if (f.Index < 64)
                seen |= 1UL << f.Index;
            // Has to run before the IsMap test, which reads f.Type, and before PushValue switches
            // on a Kind that may still be 0.
            if (f.Kind is PbKind.Message or PbKind.Enum or 0)
                state.Resolve(f);
            var index = f.Index + 1;
            if (f.Repeated)
            {
                LuaApi.lua_rawgeti(l, names, index);
                LuaApi.lua_pushvalue(l, -1);
                LuaApi.lua_rawget(l, tbl);
                // The occurrences of a repeated field may lie scattered through the data, so an
                // array already in the table is extended. When a caller's table is being filled,
                // new elements therefore follow the ones it had.
                if (LuaApi.lua_type(l, -1) != LuaApi.TTable)
                {
                    LuaApi.lua_settop_plain(l, -2);
                    LuaApi.lua_createtable(l, 0, 0);
                    LuaApi.lua_pushvalue(l, -2);
                    LuaApi.lua_pushvalue(l, -2);
                    LuaApi.lua_rawset(l, tbl);
                }
                // The stack ends in name, array at this point; the swap and the pop leave just the
                // array, whose index becomes arr.
                LuaApi.lua_rotate(l, -2, 1);
                LuaApi.lua_settop_plain(l, -2);
                var arr = LuaApi.lua_gettop(l);
                if (f.Type is { IsMap: true })
                {
                    Expect(f, wire, 2, r.Pos);
                    DecodeMapEntry(f.Type, r.Bytes(), arr, depth);
                }
                else if (wire == 2 && f.Packable)
                {
                    // A packed block is accepted whatever f.Packed says. Its elements carry no
                    // tags, so they are read until the block ends and appended: with two elements
                    // present, the next ones land in slots 3 and 4.
                    var pr = new PbReader(r.Bytes());
                    var n = (long)LuaApi.lua_rawlen(l, arr);
                    while (!pr.End)
                    {
                        PushValue(f, ref pr, depth);
                        LuaApi.lua_rawseti(l, arr, ++n);
                    }
                }
                else
                {
                    Expect(f, wire, f.WireType, r.Pos);
                    PushValue(f, ref r, depth);
                    LuaApi.lua_rawseti(l, arr, (long)LuaApi.lua_rawlen(l, arr) + 1);
                }
                LuaApi.lua_settop_plain(l, arr - 1);
            }
            else
            {
                Expect(f, wire, f.WireType, r.Pos);
                // The name goes below the value because lua_rawset takes the pair from the top. A
                // field met again overwrites its earlier value.
                LuaApi.lua_rawgeti(l, names, index);
                PushValue(f, ref r, depth);
                LuaApi.lua_rawset(l, tbl);
            }
        }
        // In mode 0 the type's own syntax decides, mode 2 includes proto2 types, and mode 1 adds
        // nothing.
        if (state.DefaultsMode == 2 || (state.DefaultsMode == 0 && t.Proto3))
            SetDefaults(t, tbl, names, seen, into > 0);
        // Drops the names array so that the table is on top, where CallHook expects its argument.
        LuaApi.lua_settop_plain(l, tbl);
        if (state.Hooks && state.DecodeHooks.TryGetValue(t.Name, out var hook))
            CallHook(hook);
    }

    /// <summary>
    /// Replaces the value on top of the stack with the hook's single result. The hook is pushed
    /// last and rotated under its argument, the order lua_pcall requires.
    /// </summary>
    private void CallHook(int hook)
    {
        var l = _l;
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, hook);
        LuaApi.lua_rotate(l, -2, 1);
        // A Lua error can be any value, so it is parked in the registry rather than turned into
        // text. The reference passes to whoever catches the exception, who must release it.
        if (LuaApi.lua_pcall(l, 1, 1, 0) != LuaApi.Ok)
            throw new PbScriptError(LuaApi.luaL_ref(l, LuaApi.RegistryIndex));
    }

    /// <summary>
    /// Checks the wire type before the value is read, since reading with the wrong one would
    /// misplace what follows. pos is the reader's offset after the tag.
    /// </summary>
    private static void Expect(PbField f, int wire, int expected, int pos)
    {
        if (wire != expected)
            throw new PbDecodeException($"type mismatch for field '{f.Name}' at offset {pos}, "
                + $"{WireName(expected)} expected for type {PbField.KindName(f.Kind)}, got {WireName(wire)}");
    }

    private static string WireName(int w) => w switch
    {
        0 => "varint", 1 => "64bit", 2 => "bytes", 3 => "gstart", 4 => "gend", 5 => "32bit", _ => "unknown",
    };

    /// <summary>
    /// Fills in fields that are still missing. For a new table the seen bits answer for the first
    /// 64 positions, for example position 3 by bit value 8; later positions, and a table that the
    /// caller supplied, are checked by looking in the table itself.
    /// </summary>
    private void SetDefaults(PbType t, int tbl, int names, ulong seen, bool merging)
    {
        var l = _l;
        for (var i = 0; i < t.Fields.Count; i++)
        {
            var f = t.Fields[i];
            // Absent lists and messages stay nil, and a oneof member given a default would look as
            // if it had been chosen.
            if (f.Repeated || f.Oneof != null || f.Kind == PbKind.Message)
                continue;
            // a table being filled keeps what it had
            if (i < 64 && !merging ? (seen & (1UL << i)) != 0 : Present(tbl, names, i))
                continue;
            // A proto2 field without a declared default stays nil, even in mode 2.
            if (!t.Proto3 && f.Default is null)
                continue;
            if (f.Kind == PbKind.Enum || f.Kind == 0)
                state.Resolve(f);
            LuaApi.lua_rawgeti(l, names, i + 1);
            PushDefault(f);
            LuaApi.lua_rawset(l, tbl);
        }
    }

    /// <summary>
    /// Entry point for use outside a decode, where _l may be unset or belong to an earlier call. An
    /// enum field must already be resolved.
    /// </summary>
    public void PushDefaultOn(IntPtr l, PbField f)
    {
        _l = l;
        PushDefault(f);
    }

    /// <summary>
    /// Uses a raw lookup, so metatables play no part. Only nil counts as missing; false is a value.
    /// </summary>
    private bool Present(int tbl, int names, int i)
    {
        LuaApi.lua_rawgeti(_l, names, i + 1);
        LuaApi.lua_rawget(_l, tbl);
        var present = LuaApi.lua_type(_l, -1) != LuaApi.TNil;
        LuaApi.lua_settop_plain(_l, -2);
        return present;
    }

    /// <summary>A field's default: its declared one (proto2) or the zero of its kind.</summary>
    public void PushDefault(PbField f)
    {
        var l = _l;
        var d = f.Default;
        switch (f.Kind)
        {
            case PbKind.Double or PbKind.Float:
                LuaApi.lua_pushnumber(l, d is null ? 0.0 : ParseFloat(d));
                break;
            case PbKind.Bool:
                LuaApi.lua_pushboolean(l, d == "true" ? 1 : 0);
                break;
            case PbKind.String or PbKind.Bytes:
                LuaStrings.Push(l, d ?? "");
                break;
            case PbKind.Enum:
            {
                // Requires a resolved Type. The declared default is a value name; without a match
                // the first listed value is used, and 0 if the enum lists none.
                var t = f.Type!;
                var value = d is not null && t.ValueByName.TryGetValue(d, out var v) ? v
                    : t.Values.Count > 0 ? t.Values[0].Number : 0;
                PushEnum(t, value);
                break;
            }
            default:
                // Text too large for a signed 64-bit number is parsed as unsigned and keeps its
                // bits: "18446744073709551615" is pushed as -1. Text that neither parse accepts
                // throws.
                LuaApi.lua_pushinteger(l, d is null ? 0 : long.TryParse(d, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)
                    ? n : (long)ulong.Parse(d, CultureInfo.InvariantCulture));
                break;
        }
    }

    private static double ParseFloat(string d) => d switch
    {
        "inf" => double.PositiveInfinity,
        "-inf" => double.NegativeInfinity,
        "nan" => double.NaN,
        _ => double.Parse(d, NumberStyles.Float, CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// A number without a known name is pushed as an integer even when names are wanted, so the
    /// value is not lost.
    /// </summary>
    private void PushEnum(PbType t, int value)
    {
        if (state.EnumAsName && t.NameBytesByValue.TryGetValue(value, out var name))
            LuaStrings.PushBytes(_l, name);
        else
            LuaApi.lua_pushinteger(_l, value);
    }

    /// <summary>
    /// Reads one map entry, a small message with the key as field 1 and the value as field 2, and
    /// stores the pair in the table at index map. Two nils hold the places of key and value first,
    /// so the fields may arrive in either order or be missing.
    /// </summary>
    private void DecodeMapEntry(PbType entry, ReadOnlySpan<byte> data, int map, int depth)
    {
        var l = _l;
        var kf = entry.Field(1);
        var vf = entry.Field(2);
        if (kf == null || vf == null)
            throw new PbDecodeException($"bad map entry type '{entry.Name}'");
        if (vf.Kind is PbKind.Message or PbKind.Enum or 0)
            state.Resolve(vf);
        LuaApi.lua_pushnil(l);
        LuaApi.lua_pushnil(l);
        var slot = LuaApi.lua_gettop(l) - 1;
        var r = new PbReader(data);
        while (!r.End)
        {
            var (num, wire) = r.Tag();
            var f = num == 1 ? kf : num == 2 ? vf : null;
            if (f == null)
            {
                r.Skip(wire);
                continue;
            }
            Expect(f, wire, f.WireType, r.Pos);
            PushValue(f, ref r, depth);
            // Field 1 is copied to slot and field 2 to slot + 1, so a repeated part simply
            // overwrites the earlier one.
            LuaApi.lua_copy(l, -1, slot + num - 1);
            LuaApi.lua_settop_plain(l, -2);
        }
        // An entry may omit its key, and nil cannot be a table key: lua_rawset would raise an
        // error.
        if (LuaApi.lua_type(l, slot) == LuaApi.TNil)
        {
            PushDefault(kf);
            LuaApi.lua_copy(l, -1, slot);
            LuaApi.lua_settop_plain(l, -2);
        }
        if (LuaApi.lua_type(l, slot + 1) == LuaApi.TNil)
        {
            // Decoding empty data lets the missing message get its own defaults and decode hook,
            // as if an empty one had been sent.
            if (vf.Kind == PbKind.Message)
                DecodeMessage(vf.Type!, default, depth + 1);
            else
                PushDefault(vf);
            LuaApi.lua_copy(l, -1, slot + 1);
            LuaApi.lua_settop_plain(l, -2);
        }
        LuaApi.lua_rawset(l, map);
    }

    /// <summary>
    /// Reads one value without its tag and pushes one Lua value. Enum and message fields must be
    /// resolved beforehand.
    /// </summary>
    private void PushValue(PbField f, ref PbReader r, int depth)
    {
        var l = _l;
        switch (f.Kind)
        {
            // A negative int32 travels sign-extended to 64 bits; the cast keeps the low 32, so -1
            // comes back as -1.
            case PbKind.Int32: LuaApi.lua_pushinteger(l, (int)r.Varint()); break;
            case PbKind.Int64: LuaApi.lua_pushinteger(l, (long)r.Varint()); break;
            case PbKind.UInt32: LuaApi.lua_pushinteger(l, (uint)r.Varint()); break;
            // Lua integers are signed, so values from 2^63 upwards show as negative with the same
            // bits.
            case PbKind.UInt64: LuaApi.lua_pushinteger(l, (long)r.Varint()); break;
            case PbKind.SInt32:
            {
                var v = (uint)r.Varint();
                // Undoes zigzag, where the low bit holds the sign: 3 gives 1 ^ -1 = -2, and 4
                // gives 2 ^ 0 = 2.
                LuaApi.lua_pushinteger(l, (int)(v >> 1) ^ -(int)(v & 1));
                break;
            }
            case PbKind.SInt64:
            {
                var v = r.Varint();
                LuaApi.lua_pushinteger(l, (long)(v >> 1) ^ -(long)(v & 1));
                break;
            }
            case PbKind.Bool: LuaApi.lua_pushboolean(l, r.Varint() != 0 ? 1 : 0); break;
            case PbKind.Enum: PushEnum(f.Type!, (int)r.Varint()); break;
            case PbKind.Fixed32: LuaApi.lua_pushinteger(l, r.Fixed32()); break;
            case PbKind.SFixed32: LuaApi.lua_pushinteger(l, (int)r.Fixed32()); break;
            case PbKind.Float: LuaApi.lua_pushnumber(l, BitConverter.Int32BitsToSingle((int)r.Fixed32())); break;
            case PbKind.Fixed64 or PbKind.SFixed64: LuaApi.lua_pushinteger(l, (long)r.Fixed64()); break;
            case PbKind.Double: LuaApi.lua_pushnumber(l, BitConverter.Int64BitsToDouble((long)r.Fixed64())); break;
            case PbKind.String or PbKind.Bytes: LuaStrings.PushBytes(l, r.Bytes()); break;
            case PbKind.Message: DecodeMessage(f.Type!, r.Bytes(), depth + 1); break;
            default: throw new PbDecodeException($"unsupported type {PbField.KindName(f.Kind)} for field '{f.Name}'");
        }
    }

    // ---- encoding -------------------------------------------------------------------------

    private byte[] _buf = new byte[256];
    /// <summary>
    /// Count of bytes written, and so the place of the next one; bytes of _buf beyond it are
    /// leftovers.
    /// </summary>
    private int _n;

    /// <summary>Encodes the table at <paramref name="idx"/> and pushes the bytes.</summary>
    public void Encode(IntPtr l, PbType type, int idx)
    {
        _l = l;
        _n = 0;
        try
        {
            EncodeMessage(type, idx, 0);
            // lua_pushlstring copies the bytes, so the buffer can be reused as soon as it returns.
            fixed (byte* p = _buf)
                LuaApi.lua_pushlstring(l, p, (nuint)_n);
        }
        finally
        {
            if (_buf.Length > 1 << 20)
                _buf = new byte[256]; // a huge message does not pin its buffer for ever
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Reserve(int more)
    {
        // At least doubles the array so that many small writes do not each copy it. _buf may be a
        // different array afterwards, so take spans over it only after this call.
        if (_n + more > _buf.Length)
            Array.Resize(ref _buf, Math.Max(_buf.Length * 2, _n + more));
    }

    private void Varint(ulong v)
    {
        // Ten bytes is the longest case, 64 bits at 7 per byte. The value goes out low group first
        // with the high bit meaning more follows: 300 becomes AC 02.
        Reserve(10);
        while (v >= 0x80)
        {
            _buf[_n++] = (byte)(v | 0x80);
            v >>= 7;
        }
        _buf[_n++] = (byte)v;
    }

    /// <summary>
    /// Puts the field number above the three wire type bits: field 1 with wire type 2 gives 10.
    /// </summary>
    private void Tag(int field, int wire) => Varint(((ulong)(uint)field << 3) | (uint)wire);

    private void Fixed32(uint v)
    {
        Reserve(4);
        BinaryPrimitives.WriteUInt32LittleEndian(_buf.AsSpan(_n), v);
        _n += 4;
    }

    private void Fixed64(ulong v)
    {
        Reserve(8);
        BinaryPrimitives.WriteUInt64LittleEndian(_buf.AsSpan(_n), v);
        _n += 8;
    }

    private void Bytes(ReadOnlySpan<byte> s)
    {
        Varint((ulong)s.Length);
        Reserve(s.Length);
        s.CopyTo(_buf.AsSpan(_n));
        _n += s.Length;
    }

    /// <summary>Starts a length-delimited part: one byte is kept for its length.</summary>
    private int Begin()
    {
        Reserve(1);
        return _n++;
    }

    /// <summary>
    /// Writes the length into the byte kept by Begin, first moving the body up if the length needs
    /// more room. A body of 300 bytes needs two length bytes, so it moves by one and AC 02 goes in
    /// front. Parts must be closed innermost first, because the move shifts whatever lies after the
    /// mark.
    /// </summary>
    private void End(int mark)
    {
        var len = _n - mark - 1;
        var size = 1;
        for (var v = (uint)len; v >= 0x80; v >>= 7)
            size++;
        if (size > 1)
        {
            Reserve(size - 1);
            // Source and target overlap; Span.CopyTo copies correctly in that case.
            _buf.AsSpan(mark + 1, len).CopyTo(_buf.AsSpan(mark + size));
            _n += size - 1;
        }
        var at = mark;
        var u = (uint)len;
        while (u >= 0x80)
        {
            _buf[at++] = (byte)(u | 0x80);
            u >>= 7;
        }
        _buf[at] = (byte)u;
    }

    /// <summary>
    /// Appends the body of one message, without tag or length, for the table at idx, which must be
    /// an absolute index. It walks the schema rather than the table, so output follows the order of
    /// Fields and keys the schema lacks are ignored.
    /// </summary>
    private void EncodeMessage(PbType t, int idx, int depth)
    {
        var l = _l;
        if (depth > MaxDepth)
            throw new PbDecodeException("message nesting too deep (a table that contains itself?)");
        if (LuaApi.lua_checkstack(l, 10) == 0)
            throw new PbDecodeException("stack overflow");
        if (state.Hooks && state.EncodeHooks.TryGetValue(t.Name, out var hook))
        {
            // The hook gets the table itself and may change it in place or return another. Only a
            // returned table replaces idx; other results are ignored.
            LuaApi.lua_pushvalue(l, idx);
            CallHook(hook);
            if (LuaApi.lua_type(l, -1) == LuaApi.TTable)
                idx = LuaApi.lua_gettop(l);
        }
        var top = LuaApi.lua_gettop(l);
        PushNames(t);
        var names = top + 1;
        for (var i = 0; i < t.Fields.Count; i++)
        {
            var f = t.Fields[i];
            // Raw access again: values supplied through a metatable's __index are not encoded.
            LuaApi.lua_rawgeti(l, names, i + 1);
            LuaApi.lua_rawget(l, idx);
            var type = LuaApi.lua_type(l, -1);
            if (type == LuaApi.TNil)
            {
                LuaApi.lua_settop_plain(l, names);
                continue;
            }
            if (f.Kind is PbKind.Message or PbKind.Enum or 0)
                state.Resolve(f);
            var value = LuaApi.lua_gettop(l);
            if (f.Repeated)
            {
                if (type != LuaApi.TTable)
                    throw new PbDecodeException($"table expected at field '{f.Name}', got {LuaStrings.ArgTypeName(l, value)}");
                if (f.Type is { IsMap: true })
                    EncodeMap(f, value, depth);
                else
                    EncodeRepeated(f, value, depth);
            }
            else if (!(f.Implicit && !state.EncodeDefaults && IsZero(f, value)))
            {
                Tag(f.Number, f.WireType);
                EncodeValue(f, value, depth);
            }
            LuaApi.lua_settop_plain(l, names);
        }
        LuaApi.lua_settop_plain(l, top);
    }

    /// <summary>
    /// Encodes slots 1 to n, with n taken from the raw length. An empty list writes nothing, not
    /// even a tag. Zero elements are written, since dropping one would shift the rest.
    /// </summary>
    private void EncodeRepeated(PbField f, int arr, int depth)
    {
        var l = _l;
        var n = (long)LuaApi.lua_rawlen(l, arr);
        if (n == 0)
            return;
        // Packed form has one tag and one length for the whole list; the other form repeats the
        // tag before each element.
        if (f.Packed)
        {
            Tag(f.Number, 2);
            var mark = Begin();
            for (var i = 1L; i <= n; i++)
            {
                LuaApi.lua_rawgeti(l, arr, i);
                EncodeValue(f, LuaApi.lua_gettop(l), depth);
                LuaApi.lua_settop_plain(l, -2);
            }
            End(mark);
            return;
        }
        for (var i = 1L; i <= n; i++)
        {
            LuaApi.lua_rawgeti(l, arr, i);
            Tag(f.Number, f.WireType);
            EncodeValue(f, LuaApi.lua_gettop(l), depth);
            LuaApi.lua_settop_plain(l, -2);
        }
    }

    /// <summary>
    /// Writes each pair as a length-delimited message with the key as field 1 and the value as
    /// field 2, both present even when zero. The order is that of lua_next, which Lua leaves
    /// unspecified.
    /// </summary>
    private void EncodeMap(PbField f, int map, int depth)
    {
        var l = _l;
        var entry = f.Type!;
        var kf = entry.ByNumber.GetValueOrDefault(1);
        var vf = entry.ByNumber.GetValueOrDefault(2);
        if (kf == null || vf == null)
            throw new PbDecodeException($"bad map entry type '{entry.Name}'");
        if (vf.Kind is PbKind.Message or PbKind.Enum or 0)
            state.Resolve(vf);
        LuaApi.lua_pushnil(l);
        while (LuaApi.lua_next(l, map) != 0)
        {
            var top = LuaApi.lua_gettop(l);
            Tag(f.Number, 2);
            var mark = Begin();
            Tag(1, kf.WireType);
            EncodeValue(kf, top - 1, depth);
            Tag(2, vf.WireType);
            EncodeValue(vf, top, depth);
            End(mark);
            // Pops the value, and anything above it, but keeps the key, which lua_next needs to
            // find the next pair.
            LuaApi.lua_settop_plain(l, top - 1);
        }
    }

    /// <summary>
    /// Tells whether a value equals the default that a reader would assume, so that it can be left
    /// out. Tables give false, so a message field that is set is written even when empty.
    /// </summary>
    private bool IsZero(PbField f, int idx)
    {
        var l = _l;
        switch (LuaApi.lua_type(l, idx))
        {
            case LuaApi.TBoolean:
                return LuaApi.lua_toboolean(l, idx) == 0;
            case LuaApi.TNumber:
                // Negative zero compares equal to 0 but has other bits, so it is kept.
                return LuaApi.lua_tonumberx(l, idx, null) == 0 && !double.IsNegative(LuaApi.lua_tonumberx(l, idx, null));
            case LuaApi.TString:
            {
                nuint len;
                var p = LuaApi.lua_tostringbytes(l, idx, &len);
                if (f.Kind == PbKind.Enum)
                {
                    // An enum name counts as zero if its number is 0. An unknown name gives false,
                    // so that EncodeValue gets to report it.
                    var name = System.Text.Encoding.UTF8.GetString(p, (int)len);
                    return f.Type!.ValueByName.TryGetValue(name, out var v) && v == 0;
                }
                return len == 0 && f.Kind is PbKind.String or PbKind.Bytes;
            }
            default:
                return false;
        }
    }

    /// <summary>
    /// Accepts what Lua can convert exactly: 3, 3.0 and "3" pass, while 3.5 gets the "no integer
    /// representation" error.
    /// </summary>
    private long Integer(PbField f, int idx)
    {
        var l = _l;
        int isnum;
        var v = LuaApi.lua_tointegerx(l, idx, &isnum);
        if (isnum != 0)
            return v;
        var type = LuaApi.lua_type(l, idx);
        if (type == LuaApi.TNumber)
            throw new PbDecodeException($"number has no integer representation at field '{f.Name}'");
        throw new PbDecodeException($"number expected at field '{f.Name}', got {LuaStrings.ArgTypeName(l, idx)}");
    }

    private double Number(PbField f, int idx)
    {
        int isnum;
        var v = LuaApi.lua_tonumberx(_l, idx, &isnum);
        if (isnum == 0)
            throw new PbDecodeException($"number expected at field '{f.Name}', got {LuaStrings.ArgTypeName(_l, idx)}");
        return v;
    }

    /// <summary>
    /// Appends one value without its tag, the counterpart of PushValue. idx must be absolute, since
    /// nested calls push more values.
    /// </summary>
    private void EncodeValue(PbField f, int idx, int depth)
    {
        var l = _l;
        switch (f.Kind)
        {
            case PbKind.Int32 or PbKind.Int64 or PbKind.UInt64:
                Varint((ulong)Integer(f, idx));
                break;
            case PbKind.UInt32:
                // Keeps the low 32 bits, so -1 is written as 4294967295 in five bytes instead of
                // ten.
                Varint((uint)Integer(f, idx));
                break;
            case PbKind.SInt32:
            {
                var v = (int)Integer(f, idx);
                // Zigzag keeps small negative numbers short: -2 gives -4 ^ -1 = 3, and 2 gives 4.
                Varint((uint)((v << 1) ^ (v >> 31)));
                break;
            }
            case PbKind.SInt64:
            {
                var v = Integer(f, idx);
                Varint((ulong)((v << 1) ^ (v >> 63)));
                break;
            }
            case PbKind.Fixed32 or PbKind.SFixed32:
                Fixed32((uint)Integer(f, idx));
                break;
            case PbKind.Fixed64 or PbKind.SFixed64:
                Fixed64((ulong)Integer(f, idx));
                break;
            case PbKind.Float:
                Fixed32((uint)BitConverter.SingleToInt32Bits((float)Number(f, idx)));
                break;
            case PbKind.Double:
                Fixed64((ulong)BitConverter.DoubleToInt64Bits(Number(f, idx)));
                break;
            case PbKind.Bool:
                // Lua treats the number 0 as true, so it is singled out here and written as false.
                Varint(LuaApi.lua_toboolean(l, idx) != 0 && !(LuaApi.lua_type(l, idx) == LuaApi.TNumber && LuaApi.lua_tonumberx(l, idx, null) == 0) ? 1UL : 0UL);
                break;
            case PbKind.String or PbKind.Bytes:
            {
                var type = LuaApi.lua_type(l, idx);
                if (type is not (LuaApi.TString or LuaApi.TNumber))
                    throw new PbDecodeException($"string expected at field '{f.Name}', got {LuaStrings.ArgTypeName(l, idx)}");
                // a copy, so that a number key being traversed is never turned into a string
                LuaApi.lua_pushvalue(l, idx);
                nuint len;
                var p = LuaApi.lua_tolstring(l, -1, &len);
                Bytes(new ReadOnlySpan<byte>(p, (int)len));
                LuaApi.lua_settop_plain(l, -2);
                break;
            }
            case PbKind.Enum:
            {
                if (LuaApi.lua_type(l, idx) == LuaApi.TString)
                {
                    var name = LuaStrings.Read(l, idx)!;
                    if (!f.Type!.ValueByName.TryGetValue(name, out var v))
                        throw new PbDecodeException($"invalid enum value '{name}' at field '{f.Name}'");
                    // Widened through long so that a negative number is sign-extended to 64 bits,
                    // the form the wire format uses for enums.
                    Varint((ulong)(long)v);
                }
                else
                {
                    Varint((ulong)(long)(int)Integer(f, idx));
                }
                break;
            }
            case PbKind.Message:
            {
                if (LuaApi.lua_type(l, idx) != LuaApi.TTable)
                    throw new PbDecodeException($"table expected at field '{f.Name}', got {LuaStrings.ArgTypeName(l, idx)}");
                // The length is known only after the body is written, hence the mark around the
                // recursive call.
                var mark = Begin();
                EncodeMessage(f.Type!, idx, depth + 1);
                End(mark);
                break;
            }
            default:
                throw new PbDecodeException($"unsupported type {PbField.KindName(f.Kind)} for field '{f.Name}'");
        }
    }
}

/// <summary>An error value raised by a hook; kept in the registry until raised again.</summary>
internal sealed class PbScriptError(int reference) : Exception("script error")
{
    /// <summary>
    /// Registry slot of the error value. The catcher owns it: PbModule.Call pushes the value and
    /// then releases the slot.
    /// </summary>
    public int Ref { get; } = reference;
}
