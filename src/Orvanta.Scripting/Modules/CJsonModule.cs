/*
 * Serves JSON to Lua scripts through four C functions that work on a configuration block held in a
 * Lua userdata. Open runs CJson.lua with those functions as arguments and files the two loaders it
 * gives back under package.preload. From then on control comes from Lua: NewConfig makes the
 * userdata, which has to be the first argument of Encode, Decode and Config, so settings belong to
 * the block passed in and not to the runtime. Those three signal most errors by exception and let
 * Failed turn them into return values, because a managed exception must not unwind into native Lua
 * frames.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Orvanta.Scripting.Native;

namespace Orvanta.Scripting.Modules;

/// <summary>The C functions behind cjson and cjson.safe; CJson.lua puts the module tables
/// together and hands package.preload a loader for each. Every function returns nil and a
/// message on error instead of raising, and for a bad argument a third value saying which kind
/// ("count" or "type") and, from a setting, a fourth saying which argument; CJson.lua words,
/// raises or returns it as each module does.</summary>
internal static unsafe class CJsonModule
{
    /// <summary>
    /// The index of a word is the value stored for it. 0 and 1 have to stay off and on, because
    /// Option treats these two as booleans; "null" gives 2.
    /// </summary>
    private static readonly string[] BoolOptions = ["off", "on"];
    private static readonly string[] InvalidNumberOptions = ["off", "on", "null"];

    public static void Open(LuaRuntime rt)
    {
        var lua = rt.State;
        rt.LoadEmbedded("CJson.lua");
        rt.PushCFunction(&NewConfig);
        rt.PushCFunction(&Encode);
        rt.PushCFunction(&Decode);
        rt.PushCFunction(&Config);
        rt.PushHelper("fulldebug");
        rt.PushHelper("cowrap");
        // The 6 arguments are the values pushed since the chunk was loaded, so their order must
        // match what CJson.lua reads; its 2 results are the loaders.
        rt.ProtectedCall(6, 2);
        lua.GetGlobal("package");
        lua.GetField(-1, "preload");
        // The stack is now first loader, second loader, package, preload, which puts the first
        // loader at -4. SetField pops the copy, so the second is found at -3 afterwards.
        lua.PushCopy(-4);
        lua.SetField(-2, "cjson");
        lua.PushCopy(-3);
        lua.SetField(-2, "cjson.safe");
        lua.Pop(4);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static CJsonConfig* ConfigAt(IntPtr l)
    {
        // Null comes back when the first argument is missing or is not a userdata. The pointer
        // leads into memory Lua owns and holds while the userdata stays in slot 1.
        var cfg = (CJsonConfig*)LuaApi.lua_touserdata(l, 1);
        return cfg != null ? cfg : throw new CJsonException("bad cjson configuration");
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int NewConfig(IntPtr l)
    {
        using var hostFrame = ScriptGuard.EnterHost(l);
        // Lua does not clear the memory of a new userdata, so the defaults must be written before
        // a script can pass it on.
        var cfg = (CJsonConfig*)LuaApi.lua_newuserdatauv(l, (nuint)sizeof(CJsonConfig), 0);
        *cfg = CJsonConfig.Defaults;
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Encode(IntPtr l)
    {
        using var hostFrame = ScriptGuard.EnterHost(l);
        try
        {
            var rt = LuaRuntime.FromUpvalue(l);
            var cfg = ConfigAt(l);
            // The configuration counts as one of the 2, so the caller gave exactly one value. An
            // explicit nil counts too: encode(nil) gets past this test and encode() does not.
            if (LuaApi.lua_gettop(l) != 2)
                return BadArgument(l, "expected 1 argument", "count");
            rt.ModuleState.JsonEncoder.Encode(l, 2, ref *cfg);
            return 1;
        }
        catch (Exception e)
        {
            return Failed(l, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Decode(IntPtr l)
    {
        using var hostFrame = ScriptGuard.EnterHost(l);
        try
        {
            var rt = LuaRuntime.FromUpvalue(l);
            var cfg = ConfigAt(l);
            if (LuaApi.lua_gettop(l) != 2)
                return BadArgument(l, "expected 1 argument", "count");
            // A number is let through because Lua converts it to text: 12 is decoded as the two
            // bytes "12".
            if (LuaApi.lua_type(l, 2) is not (LuaApi.TString or LuaApi.TNumber))
                return BadArgument(l, "string expected, got " + LuaStrings.ArgTypeName(l, 2), "type");
            nuint len;
            // Converts a number in slot 2 to a string in place. The pointer is good only while
            // that string stays referenced, so the slot must be left alone until decoding ends.
            var s = LuaApi.lua_tolstring(l, 2, &len);
            // a zero among the first two bytes is how UTF-16 and UTF-32 text starts
            if (len >= 2 && (s[0] == 0 || s[1] == 0))
                throw new CJsonException("JSON parser does not support UTF-16 or UTF-32");
            LuaApi.lua_checkstack(l, 8);
            rt.ModuleState.JsonDecoder.Decode(l, s, (int)len, ref *cfg);
            return 1;
        }
        catch (Exception e)
        {
            return Failed(l, e);
        }
    }

    /// <summary>config(cfg, name, ...): reads and optionally changes one setting, returning the
    /// setting's values after the change.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Config(IntPtr l)
    {
        using var hostFrame = ScriptGuard.EnterHost(l);
        try
        {
            // A reference into the userdata itself, so an assignment below changes the live
            // configuration at once.
            ref var cfg = ref *ConfigAt(l);
            var name = LuaStrings.Read(l, 2) ?? "";
            // Slot 1 is the configuration and slot 2 the name, so argument n of a setting sits in
            // slot n + 2.
            var given = LuaApi.lua_gettop(l) - 2;
            switch (name)
            {
                case "encode_sparse_array":
                    ArgInit(l, given, 3);
                    // Option works on an int, so the flag is copied out and back; if Option
                    // throws, the stored flag is unchanged.
                    var convert = cfg.SparseConvert ? 1 : 0;
                    Option(l, 1, BoolOptions, ref convert);
                    cfg.SparseConvert = convert != 0;
                    Integer(l, 2, 0, int.MaxValue, ref cfg.SparseRatio);
                    Integer(l, 3, 0, int.MaxValue, ref cfg.SparseSafe);
                    return 3;
                case "encode_max_depth":
                    ArgInit(l, given, 1);
                    Integer(l, 1, 1, int.MaxValue, ref cfg.EncodeMaxDepth);
                    return 1;
                case "decode_max_depth":
                    ArgInit(l, given, 1);
                    Integer(l, 1, 1, int.MaxValue, ref cfg.DecodeMaxDepth);
                    return 1;
                case "encode_number_precision":
                    ArgInit(l, given, 1);
                    // 14 is also the highest precision GFormat.Write accepts, so the two limits
                    // belong together.
                    Integer(l, 1, 1, 14, ref cfg.NumberPrecision);
                    return 1;
                case "encode_invalid_numbers":
                    ArgInit(l, given, 1);
                    // Kept as an int and not a bool because "null" is a third state.
                    Option(l, 1, InvalidNumberOptions, ref cfg.EncodeInvalidNumbers);
                    return 1;
                case "decode_invalid_numbers":
                    ArgInit(l, given, 1);
                    return Flag(l, ref cfg.DecodeInvalidNumbers);
                case "encode_keep_buffer":
                    ArgInit(l, given, 1);
                    return Flag(l, ref cfg.KeepBuffer);
                case "encode_empty_table_as_object":
                    ArgInit(l, given, 1);
                    return Flag(l, ref cfg.EmptyTableAsObject);
                default:
                    throw new CJsonException("unknown cjson setting " + name);
            }
        }
        catch (Exception e)
        {
            return Failed(l, e);
        }
    }

    /// <summary>Refuses extra arguments and pads missing ones with nil, so that the values
    /// pushed as results never stand where an argument is read.</summary>
    private static void ArgInit(IntPtr l, int given, int max)
    {
        // max + 1 is the number of the first surplus argument.
        if (given > max)
            throw new CJsonException(max + 1, "found too many arguments");
        // With one value given to encode_sparse_array the top goes from 3 to 5, and results land
        // in slots 6 to 8. Without the padding, the first result would land in slot 4 and be read
        // as the second argument.
        LuaApi.lua_settop(l, max + 2);
    }

    /// <summary>
    /// Goes through an int because Option stores an index into its word list, and returns 1 for the
    /// one value Option pushes.
    /// </summary>
    private static int Flag(IntPtr l, ref bool setting)
    {
        var v = setting ? 1 : 0;
        Option(l, 1, BoolOptions, ref v);
        setting = v != 0;
        return 1;
    }

    /// <summary>An on/off setting that also takes booleans (and, for some, further words);
    /// pushes the setting afterwards: a boolean for off and on, the word otherwise.</summary>
    private static void Option(IntPtr l, int arg, string[] options, ref int setting)
    {
        var idx = arg + 2;
        // A missing value has type -1 and nil has type 0, so only types above TNil change the
        // setting; otherwise the current value is just reported.
        var type = LuaApi.lua_type(l, idx);
        if (type == LuaApi.TBoolean)
        {
            setting = LuaApi.lua_toboolean(l, idx);
        }
        else if (type > LuaApi.TNil)
        {
            if (type is not (LuaApi.TString or LuaApi.TNumber))
                throw new CJsonException(arg, $"string expected, got {LuaStrings.ArgTypeName(l, idx)}");
            var s = LuaStrings.Read(l, idx)!;
            var found = Array.IndexOf(options, s);
            // The throw comes before the assignment, so an unknown word leaves the setting as it
            // was.
            setting = found >= 0 ? found : throw new CJsonException(arg, $"invalid option '{s}'");
        }
        if (setting <= 1)
            LuaApi.lua_pushboolean(l, setting);
        else
            LuaStrings.Push(l, options[setting]);
    }

    /// <summary>An integer setting within its range; pushes the setting afterwards. The range
    /// error names argument 1 whichever argument it was, as the module does.</summary>
    private static void Integer(IntPtr l, int arg, int min, int max, ref int setting)
    {
        var idx = arg + 2;
        if (LuaApi.lua_type(l, idx) > LuaApi.TNil)
        {
            int isnum;
            // Accepts numeric strings as well, since Lua converts them: "10" gives 10.
            var v = LuaApi.lua_tointegerx(l, idx, &isnum);
            if (isnum == 0)
            {
                // Asks again for a float only to choose the message: 1.5 is a number without an
                // integer form, "abc" is no number.
                LuaApi.lua_tonumberx(l, idx, &isnum);
                throw new CJsonException(arg, isnum != 0
                    ? "number has no integer representation"
                    : $"number expected, got {LuaStrings.ArgTypeName(l, idx)}");
            }
            if (v < min || v > max)
                throw new CJsonException(1, $"expected integer between {min} and {max}");
            // The cast cannot lose anything, because max is an int and v has passed the range
            // test.
            setting = (int)v;
        }
        LuaApi.lua_pushinteger(l, setting);
    }

    /// <summary>
    /// Returns the number of values pushed, which the calling C function must return in turn for
    /// Lua to see them.
    /// </summary>
    private static int BadArgument(IntPtr l, string detail, string kind)
    {
        LuaApi.lua_checkstack(l, 3);
        LuaApi.lua_pushnil(l);
        LuaStrings.Push(l, detail);
        LuaStrings.Push(l, kind);
        return 3;
    }

    private static int Failed(IntPtr l, Exception e)
    {
        // Argument is above 0 only for errors about a setting. They go out as kind "type" even
        // when there were too many arguments; "count" comes from Encode and Decode alone.
        if (e is CJsonException { Argument: > 0 } bad)
        {
            LuaApi.lua_checkstack(l, 4);
            LuaApi.lua_pushnil(l);
            LuaStrings.Push(l, bad.Message);
            LuaStrings.Push(l, "type");
            LuaApi.lua_pushinteger(l, bad.Argument);
            return 4;
        }
        LuaApi.lua_checkstack(l, 2);
        LuaApi.lua_pushnil(l);
        LuaStrings.Push(l, e.Message);
        return 2;
    }
}
