/*
 * Exposes the protobuf codec, schema loader and settings to Lua as plain C functions. Open wraps
 * one native entry point, Call, in a closure per Fn value and hands the set to the embedded Lua
 * chunk, whose result goes into package.preload. Call reads the Fn from an upvalue, runs the
 * matching method and turns exceptions into an error marker plus a message. The methods share the
 * PbState of their Lua state, so types, options and hooks set by one call affect later ones.
 * Encode and Decode borrow a PbCodec, whereas Pack and Unpack need no schema.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Orvanta.Scripting.Native;

namespace Orvanta.Scripting.Modules.Pb;

/// <summary>"pb", with lua-protobuf's API: Pb.lua puts the module together over these C
/// functions, which never raise: on error they return the marker ERR and the message.</summary>
internal static unsafe class PbModule
{
    /// <summary>
    /// The lower-cased member names are the keys the Lua chunk sees, so renaming one changes what
    /// Pb.lua must look up.
    /// </summary>
    private enum Fn { Load, Encode, Decode, Defaults, TypeInfo, TypeList, FieldInfo, FieldList, Enum, Clear, Option, Hook, Pack, Unpack }

    private static readonly Fn[] All = Enum.GetValues<Fn>();

    /// <summary>
    /// Leaves the Lua stack as it found it: package and preload stay at the bottom until the final
    /// Pop.
    /// </summary>
    public static void Open(LuaRuntime rt)
    {
        var lua = rt.State;
        var l = lua.Handle;
        lua.GetGlobal("package");
        lua.GetField(-1, "preload");
        rt.LoadEmbedded("Pb.lua");
        lua.NewTable(); // ERR
        var err = LuaApi.lua_gettop(l);
        lua.NewTable();
        foreach (var fn in All)
        {
            // Three upvalues per closure: the runtime, the Fn number and the ERR table. Call reads
            // them by position, so their order matters.
            LuaApi.lua_pushlightuserdata(l, rt.SelfPtr);
            LuaApi.lua_pushinteger(l, (long)fn);
            LuaApi.lua_pushvalue(l, err);
            LuaApi.lua_pushcclosure(l, &Call, 3);
            lua.SetField(-2, fn.ToString().ToLowerInvariant());
        }
        // chunk, ERR, functions
        rt.ProtectedCall(2, 1);
        // Stored in package.preload, so that require "pb" finds it without searching for a file.
        lua.SetField(-2, "pb");
        lua.Pop(2);
    }

    /// <summary>
    /// Runs as a native callback from Lua. A managed exception must not leave such a method, as
    /// that would end the process, so everything is caught here. Failed calls may leave values on
    /// the stack; Lua takes just the top two as results and drops the rest.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Call(IntPtr l)
    {
        using var hostFrame = ScriptGuard.EnterHost(l);
        try
        {
            var rt = LuaRuntime.FromUpvalue(l);
            var state = rt.ModuleState.Pb;
            var fn = (Fn)LuaApi.lua_tointegerx(l, LuaApi.UpvalueIndex(2), null);
            return fn switch
            {
                Fn.Load => Load(l, state),
                Fn.Encode => Encode(l, rt.ModuleState),
                Fn.Decode => Decode(l, rt.ModuleState),
                Fn.Defaults => Defaults(l, rt.ModuleState),
                Fn.TypeInfo => TypeInfo(l, state),
                Fn.TypeList => TypeList(l, state),
                Fn.FieldInfo => FieldInfo(l, rt.ModuleState),
                Fn.FieldList => FieldList(l, state),
                Fn.Enum => EnumValue(l, state),
                Fn.Clear => Clear(l, state),
                Fn.Option => Option(l, state),
                Fn.Hook => Hook(l, state),
                Fn.Pack => Pack(l),
                _ => Unpack(l),
            };
        }
        catch (PbScriptError e)
        {
            LuaApi.lua_checkstack(l, 3);
            LuaApi.lua_pushvalue(l, LuaApi.UpvalueIndex(3));
            // The value is pushed before its slot is released, so it stays reachable for the
            // garbage collector.
            LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, e.Ref);
            LuaApi.luaL_unref(l, LuaApi.RegistryIndex, e.Ref);
            return 2;
        }
        catch (Exception e)
        {
            LuaApi.lua_checkstack(l, 3);
            LuaApi.lua_pushvalue(l, LuaApi.UpvalueIndex(3));
            // PbDecodeException texts are written for scripts and pass unchanged, for encoding
            // errors too; other exceptions get the "pb: " prefix.
            LuaStrings.Push(l, e is PbDecodeException ? e.Message : "pb: " + e.Message);
            return 2;
        }
    }

    /// <summary>
    /// Takes a number as well as a string, as Lua's own string functions do; nil and other types
    /// are refused with the argument's position.
    /// </summary>
    private static ReadOnlySpan<byte> Data(IntPtr l, int idx, string fn)
    {
        if (LuaApi.lua_type(l, idx) is not (LuaApi.TString or LuaApi.TNumber))
            throw new PbDecodeException($"bad argument #{idx} to '{fn}' (string expected, got {LuaStrings.ArgTypeName(l, idx)})");
        return LuaStrings.ReadSpan(l, idx);
    }

    /// <summary>
    /// Takes the name with or without its leading dot, because Find adds it. It throws instead of
    /// returning null, so callers can use the result directly.
    /// </summary>
    private static PbType Type(IntPtr l, PbState state, int idx, string fn)
    {
        if (LuaApi.lua_type(l, idx) != LuaApi.TString)
            throw new PbDecodeException($"bad argument #{idx} to '{fn}' (string expected, got {LuaStrings.ArgTypeName(l, idx)})");
        var name = LuaStrings.Read(l, idx)!;
        return state.Find(name) ?? throw new PbDecodeException($"type '{name}' does not exists");
    }

    /// <summary>
    /// Adds the types of a binary schema to the shared table. Returns a success flag and the
    /// reader's position, with 1 added because Lua counts from 1.
    /// </summary>
    private static int Load(IntPtr l, PbState state)
    {
        var (ok, pos) = new PbSchemaReader(state.Types).Load(Data(l, 1, "load"));
        // field types named by earlier loads may now resolve to newer types
        foreach (var t in state.Types.Values)
            foreach (var f in t.Fields)
                f.Type = null;
        LuaApi.lua_pushboolean(l, ok ? 1 : 0);
        LuaApi.lua_pushinteger(l, pos + 1);
        return 2;
    }

    /// <summary>
    /// encode(type, table): returns the bytes as a string. Arguments are checked before a codec is
    /// rented, so a bad call costs none.
    /// </summary>
    private static int Encode(IntPtr l, NativeModuleState ms)
    {
        var t = Type(l, ms.Pb, 1, "encode");
        if (LuaApi.lua_type(l, 2) != LuaApi.TTable)
            throw new PbDecodeException($"bad argument #2 to 'encode' (table expected, got {LuaStrings.ArgTypeName(l, 2)})");
        if (t.IsEnum)
            throw new PbDecodeException($"type '{t.Name}' is not a message");
        // A hook may call encode or decode again while this one runs. Renting gives that inner
        // call a codec of its own, so it cannot overwrite this one's buffer.
        var codec = ms.RentPbCodec();
        try
        {
            codec.Encode(l, t, 2);
        }
        finally
        {
            // Runs on failure too, so an error in a hook or in the data does not lose the codec.
            ms.ReturnPbCodec(codec);
        }
        return 1;
    }

    /// <summary>
    /// decode(type, data, table): missing or nil data counts as an empty message, which yields a
    /// table with just the defaults. A table as third argument is filled and returned; otherwise a
    /// new one is made.
    /// </summary>
    private static int Decode(IntPtr l, NativeModuleState ms)
    {
        var t = Type(l, ms.Pb, 1, "decode");
        if (t.IsEnum)
            throw new PbDecodeException($"type '{t.Name}' is not a message");
        var data = LuaApi.lua_type(l, 2) is LuaApi.TNone or LuaApi.TNil ? default : Data(l, 2, "decode");
        var codec = ms.RentPbCodec();
        try
        {
            codec.Decode(l, t, data, LuaApi.lua_type(l, 3) == LuaApi.TTable ? 3 : 0);
        }
        finally
        {
            ms.ReturnPbCodec(codec);
        }
        return 1;
    }

    /// <summary>
    /// Builds a new table of default values for a type, whatever default mode is set. Lists and
    /// messages are left out, as are proto2 fields and oneof members without a declared default.
    /// </summary>
    private static int Defaults(IntPtr l, NativeModuleState ms)
    {
        var t = Type(l, ms.Pb, 1, "defaults");
        LuaApi.lua_createtable(l, 0, t.Fields.Count);
        foreach (var f in t.Fields)
        {
            if (f.Repeated || f.Kind == PbKind.Message || (f.Oneof != null && f.Default == null))
                continue;
            if (!t.Proto3 && f.Default == null)
                continue;
            if (f.Kind is PbKind.Enum or 0)
                ms.Pb.Resolve(f);
            LuaStrings.PushBytes(l, f.NameBytes);
            // PushDefaultOn runs no hook and touches no buffer, so a fresh codec serves here and
            // one busy further out is left alone.
            new PbCodec(ms.Pb).PushDefaultOn(l, f);
            LuaApi.lua_rawset(l, -3);
        }
        return 1;
    }

    private static string KindOf(PbType t) => t.IsEnum ? "enum" : t.IsMap ? "map" : "message";

    /// <summary>
    /// Returns full name, base name and kind. An unknown type gives nil rather than an error, so
    /// scripts can use this to test whether a type is loaded.
    /// </summary>
    private static int TypeInfo(IntPtr l, PbState state)
    {
        var name = LuaStrings.Read(l, 1);
        var t = name is null ? null : state.Find(name);
        if (t == null)
        {
            LuaApi.lua_pushnil(l);
            return 1;
        }
        LuaStrings.Push(l, t.Name);
        LuaStrings.Push(l, t.BaseName);
        LuaStrings.Push(l, KindOf(t));
        return 3;
    }

    /// <summary>
    /// Sorted by name because a dictionary promises no order; scripts get the same list for the
    /// same set of types.
    /// </summary>
    private static int TypeList(IntPtr l, PbState state)
    {
        LuaApi.lua_createtable(l, state.Types.Count, 0);
        var i = 0;
        foreach (var t in state.Types.Values.OrderBy(t => t.Name, StringComparer.Ordinal))
        {
            LuaStrings.Push(l, t.Name);
            LuaApi.lua_rawseti(l, -2, ++i);
        }
        return 1;
    }

    /// <summary>
    /// Field names in the order of Fields, which is also the order in which the codec writes them.
    /// </summary>
    private static int FieldList(IntPtr l, PbState state)
    {
        var t = Type(l, state, 1, "fields");
        LuaApi.lua_createtable(l, t.Fields.Count, 0);
        var i = 0;
        foreach (var f in t.Fields)
        {
            LuaStrings.PushBytes(l, f.NameBytes);
            LuaApi.lua_rawseti(l, -2, ++i);
        }
        return 1;
    }

    /// <summary>fieldinfo(type, name or number): name, number, type, default, label, oneof
    /// name, oneof index.</summary>
    private static int FieldInfo(IntPtr l, NativeModuleState ms)
    {
        var t = Type(l, ms.Pb, 1, "field");
        PbField? f;
        // Only a real number is looked up by field number; the string "1" is treated as a name.
        if (LuaApi.lua_type(l, 2) == LuaApi.TNumber)
            f = t.ByNumber.GetValueOrDefault((int)LuaApi.lua_tointegerx(l, 2, null));
        else
            f = t.ByName.GetValueOrDefault(LuaStrings.Read(l, 2) ?? "");
        if (f == null)
        {
            LuaApi.lua_pushnil(l);
            return 1;
        }
        LuaStrings.PushBytes(l, f.NameBytes);
        LuaApi.lua_pushinteger(l, f.Number);
        // A field with a type name reports that name, others the name of their scalar kind.
        LuaStrings.Push(l, f.TypeName ?? PbField.KindName(f.Kind));
        if (f.Default != null)
            LuaStrings.Push(l, f.Default);
        else
            LuaApi.lua_pushnil(l);
        LuaStrings.Push(l, f.Repeated ? (f.Packed ? "packed" : "repeated") : f.Label == 2 ? "required" : "optional");
        if (f.Oneof != null)
        {
            LuaStrings.Push(l, f.Oneof);
            LuaApi.lua_pushinteger(l, f.OneofIndex + 1);
            // Seven results for a member of a oneof and five otherwise, so scripts see nil for the
            // last two. The oneof index is shifted to count from 1.
            return 7;
        }
        return 5;
    }

    /// <summary>
    /// Translates both ways: a number gives its name, a name gives its number, and anything unknown
    /// gives nil. A type that is not an enum is an error.
    /// </summary>
    private static int EnumValue(IntPtr l, PbState state)
    {
        var t = Type(l, state, 1, "enum");
        if (!t.IsEnum)
            throw new PbDecodeException($"type '{t.Name}' is not an enum");
        if (LuaApi.lua_type(l, 2) == LuaApi.TNumber)
        {
            if (t.NameByValue.TryGetValue((int)LuaApi.lua_tointegerx(l, 2, null), out var name))
                LuaStrings.Push(l, name);
            else
                LuaApi.lua_pushnil(l);
        }
        else if (t.ValueByName.TryGetValue(LuaStrings.Read(l, 2) ?? "", out var v))
        {
            LuaApi.lua_pushinteger(l, v);
        }
        else
        {
            LuaApi.lua_pushnil(l);
        }
        return 1;
    }

    /// <summary>
    /// Without an argument it forgets the loaded types altogether, otherwise just the one named. A
    /// name that is not loaded is ignored.
    /// </summary>
    private static int Clear(IntPtr l, PbState state)
    {
        if (LuaApi.lua_type(l, 1) is LuaApi.TNone or LuaApi.TNil)
        {
            state.Types.Clear();
            return 0;
        }
        var name = LuaStrings.Read(l, 1) ?? "";
        // Keys carry a leading dot, so it is added here just as PbState.Find does.
        state.Types.Remove(name.StartsWith('.') ? name : "." + name);
        return 0;
    }

    /// <summary>
    /// Changes one switch in the shared state, which holds for later calls in this Lua state until
    /// changed back. An unknown name is an error, so a misspelt option does not pass unnoticed.
    /// </summary>
    private static int Option(IntPtr l, PbState state)
    {
        var name = LuaStrings.Read(l, 1) ?? "";
        switch (name)
        {
            case "enum_as_name": state.EnumAsName = true; break;
            case "enum_as_value": state.EnumAsName = false; break;
            // Accepted without effect: the codec pushes 64-bit values as Lua integers.
            case "int64_as_number": break;
            case "auto_default_values": state.DefaultsMode = 0; break;
            case "no_default_values": state.DefaultsMode = 1; break;
            case "use_default_values": state.DefaultsMode = 2; break;
            case "enable_hooks": state.Hooks = true; break;
            case "disable_hooks": state.Hooks = false; break;
            case "encode_default_values": state.EncodeDefaults = true; break;
            case "no_encode_default_values": state.EncodeDefaults = false; break;
            default: throw new PbDecodeException($"invalid option '{name}'");
        }
        return 0;
    }

    /// <summary>hook(type, function or nil, encoding): sets or clears a hook, returns the old one.</summary>
    private static int Hook(IntPtr l, PbState state)
    {
        var t = Type(l, state, 1, "hook");
        // Encode and decode hooks are separate sets, both keyed by the type's Name, which is what
        // the codec looks up.
        var hooks = LuaApi.lua_toboolean(l, 3) != 0 ? state.EncodeHooks : state.DecodeHooks;
        if (hooks.Remove(t.Name, out var old))
        {
            // The old hook is pushed before its slot is released, so it survives to be returned.
            LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, old);
            LuaApi.luaL_unref(l, LuaApi.RegistryIndex, old);
        }
        else
        {
            LuaApi.lua_pushnil(l);
        }
        if (LuaApi.lua_type(l, 2) == LuaApi.TFunction)
        {
            LuaApi.lua_pushvalue(l, 2);
            // luaL_ref pops the function it stores, which leaves the old hook, or nil, on top as
            // the result.
            hooks[t.Name] = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
        }
        return 1;
    }

    // ---- pack / unpack: wire values by format letter -----------------------------------------

    private static int Pack(IntPtr l)
    {
        var fmt = LuaStrings.Read(l, 1) ?? throw new PbDecodeException("bad argument #1 to 'pack' (string expected)");
        var w = new PbWriter();
        var marks = new Stack<int>();
        // Argument 1 is the format, so values start at 2.
        var arg = 2;
        foreach (var c in fmt)
        {
            if (c == ' ')
                continue;
            if (c == '(')
            {
                marks.Push(w.Begin());
                continue;
            }
            if (c == ')')
            {
                if (marks.Count == 0)
                    throw new PbDecodeException("unmatching ')' in format");
                w.End(marks.Pop());
                continue;
            }
            // Taken only for letters that need a value. Each turn of the loop has its own i, so
            // the local functions below read the right argument and name it in their errors.
            var i = arg++;
            long Int()
            {
                int isnum;
                var v = LuaApi.lua_tointegerx(l, i, &isnum);
                return isnum != 0 ? v : throw new PbDecodeException($"bad argument #{i} to 'pack' (number expected, got {LuaStrings.ArgTypeName(l, i)})");
            }
            double Num()
            {
                int isnum;
                var v = LuaApi.lua_tonumberx(l, i, &isnum);
                return isnum != 0 ? v : throw new PbDecodeException($"bad argument #{i} to 'pack' (number expected, got {LuaStrings.ArgTypeName(l, i)})");
            }
            ReadOnlySpan<byte> Str() => LuaApi.lua_type(l, i) is LuaApi.TString or LuaApi.TNumber
                ? LuaStrings.ReadSpan(l, i)
                : throw new PbDecodeException($"bad argument #{i} to 'pack' (string expected, got {LuaStrings.ArgTypeName(l, i)})");
            switch (c)
            {
                case 'v' or 'i' or 'I' or 'U' or 'e': w.Varint((ulong)Int()); break;
                case 'u': w.Varint((uint)Int()); break;
                // Zigzag for 32 bits, as in the codec: -1 gives -2 ^ -1 = 1.
                case 'j': { var v = (int)Int(); w.Varint((uint)((v << 1) ^ (v >> 31))); break; }
                case 'J': { var v = Int(); w.Varint((ulong)((v << 1) ^ (v >> 63))); break; }
                case 'b': w.Varint(LuaApi.lua_toboolean(l, i) != 0 ? 1UL : 0UL); break;
                case 'd' or 'x' or 'y': w.Fixed32((uint)Int()); break;
                case 'q' or 'X' or 'Y': w.Fixed64((ulong)Int()); break;
                case 'f': w.Fixed32((uint)BitConverter.SingleToInt32Bits((float)Num())); break;
                case 'F': w.Fixed64((ulong)BitConverter.DoubleToInt64Bits(Num())); break;
                case 's': w.Bytes(Str()); break;
                // Written without a length, unlike 's', so the reader of the data must know where
                // it ends.
                case 'c': w.Raw(Str()); break;
                default: throw new PbDecodeException($"invalid formater: '{c}'");
            }
        }
        // An open bracket would leave its part without a length, so it is refused instead of
        // closed silently.
        if (marks.Count != 0)
            throw new PbDecodeException("unmatching '(' in format");
        w.Push(l);
        return 1;
    }

    /// <summary>
    /// Reads values by format letter and returns one result per letter, spaces aside. The optional
    /// third argument is the start position, counted from 1, or from the end if negative. Brackets
    /// and 'c' are not accepted here; 's' reads a length-prefixed part.
    /// </summary>
    private static int Unpack(IntPtr l)
    {
        var data = Data(l, 1, "unpack");
        var fmt = LuaStrings.Read(l, 2) ?? throw new PbDecodeException("bad argument #2 to 'unpack' (string expected)");
        var init = LuaApi.lua_type(l, 3) == LuaApi.TNumber ? (int)LuaApi.lua_tointegerx(l, 3, null) : 1;
        // With 5 bytes of data, -1 gives 5 - 1 + 1 = 5, the last byte. A negative position that
        // reaches before the data starts at 1.
        if (init < 0)
            init = Math.Max(data.Length + init + 1, 1);
        // Clamped, so a start of 0 reads from the first byte and one past the end leaves nothing
        // to read.
        var r = new PbReader(data) { Pos = Math.Clamp(init - 1, 0, data.Length) };
        var n = 0;
        foreach (var c in fmt)
        {
            if (c == ' ')
                continue;
            // Results pile up on the stack until the function returns, so room is checked for each
            // letter; a long format would otherwise overrun it.
            if (LuaApi.lua_checkstack(l, 2) == 0)
                throw new PbDecodeException("too many results");
            switch (c)
            {
                case 'v' or 'I' or 'U' or 'e': LuaApi.lua_pushinteger(l, (long)r.Varint()); break;
                // Cut to 32 bits, so a sign-extended negative int32 comes back negative; 'u' keeps
                // the same bits as unsigned.
                case 'i': LuaApi.lua_pushinteger(l, (int)r.Varint()); break;
                case 'u': LuaApi.lua_pushinteger(l, (uint)r.Varint()); break;
                case 'j': { var v = (uint)r.Varint(); LuaApi.lua_pushinteger(l, (int)(v >> 1) ^ -(int)(v & 1)); break; }
                case 'J': { var v = r.Varint(); LuaApi.lua_pushinteger(l, (long)(v >> 1) ^ -(long)(v & 1)); break; }
                case 'b': LuaApi.lua_pushboolean(l, r.Varint() != 0 ? 1 : 0); break;
                case 'd' or 'x': LuaApi.lua_pushinteger(l, r.Fixed32()); break;
                case 'y': LuaApi.lua_pushinteger(l, (int)r.Fixed32()); break;
                case 'q' or 'X' or 'Y': LuaApi.lua_pushinteger(l, (long)r.Fixed64()); break;
                case 'f': LuaApi.lua_pushnumber(l, BitConverter.Int32BitsToSingle((int)r.Fixed32())); break;
                case 'F': LuaApi.lua_pushnumber(l, BitConverter.Int64BitsToDouble((long)r.Fixed64())); break;
                case 's': LuaStrings.PushBytes(l, r.Bytes()); break;
                // Reads nothing: pushes the position of the next byte, counted from 1, so that a
                // script can pass it back as the start of a later call.
                case '@': LuaApi.lua_pushinteger(l, r.Pos + 1); break;
                default: throw new PbDecodeException($"invalid formater: '{c}'");
            }
            n++;
        }
        return n;
    }

    /// <summary>A small growable buffer for pack.</summary>
    private sealed class PbWriter
    {
        private byte[] _b = new byte[64];
        /// <summary>
        /// Bytes in use; End moves it back to rewrite a part.
        /// </summary>
        private int _n;

        private void Reserve(int more)
        {
            if (_n + more > _b.Length)
                Array.Resize(ref _b, Math.Max(_b.Length * 2, _n + more));
        }

        public void Varint(ulong v)
        {
            // The longest varint takes ten bytes, so one reservation covers the loop.
            Reserve(10);
            while (v >= 0x80)
            {
                _b[_n++] = (byte)(v | 0x80);
                v >>= 7;
            }
            _b[_n++] = (byte)v;
        }

        public void Fixed32(uint v)
        {
            Reserve(4);
            BinaryPrimitives.WriteUInt32LittleEndian(_b.AsSpan(_n), v);
            _n += 4;
        }

        public void Fixed64(ulong v)
        {
            Reserve(8);
            BinaryPrimitives.WriteUInt64LittleEndian(_b.AsSpan(_n), v);
            _n += 8;
        }

        /// <summary>
        /// Copies the bytes as they are; Bytes uses it after writing the length.
        /// </summary>
        public void Raw(ReadOnlySpan<byte> s)
        {
            Reserve(s.Length);
            s.CopyTo(_b.AsSpan(_n));
            _n += s.Length;
        }

        public void Bytes(ReadOnlySpan<byte> s)
        {
            Varint((ulong)s.Length);
            Raw(s);
        }

        /// <summary>
        /// Unlike the codec's Begin it keeps no byte free; the mark is just the offset where the
        /// part starts.
        /// </summary>
        public int Begin() => _n;

        public void End(int mark)
        {
            // The body is copied out first, because the length and body are then written over the
            // same place. Outer marks lie at or before this one, so they stay valid.
            var body = _b.AsSpan(mark, _n - mark).ToArray();
            _n = mark;
            Bytes(body);
        }

        public void Push(IntPtr l)
        {
            // lua_pushlstring copies the bytes, so the writer can be dropped afterwards.
            fixed (byte* p = _b)
                LuaApi.lua_pushlstring(l, p, (nuint)_n);
        }
    }
}
