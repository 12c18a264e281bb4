using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Orvanta.Scripting.Native;

namespace Orvanta.Scripting.Modules;

/// <summary>The C functions behind cjson and cjson.safe; the module tables are put together by
/// CJson.lua. Every function returns nil and a message on error instead of raising.</summary>
internal static unsafe class CJsonModule
{
    public static void Open(LuaRuntime rt)
    {
        KeraLua.Lua lua = rt.State;
        rt.LoadEmbedded("CJson.lua");
        rt.PushCFunction(&NewConfig);
        rt.PushCFunction(&Encode);
        rt.PushCFunction(&Decode);
        rt.PushCFunction(&Config);
        rt.ProtectedCall(4, 2);
        lua.GetGlobal("package");
        lua.GetField(-1, "loaded");
        lua.PushCopy(-4);
        lua.SetField(-2, "cjson");
        lua.PushCopy(-3);
        lua.SetField(-2, "cjson.safe");
        lua.Pop(4);
    }

    private static CJsonConfig ConfigAt(LuaRuntime rt, IntPtr l)
    {
        int isnum;
        long id = LuaApi.lua_tointegerx(l, 1, &isnum);
        return isnum != 0 && id >= 0 && id < rt.ModuleState.JsonConfigs.Count
            ? rt.ModuleState.JsonConfigs[(int)id]
            : throw new CJsonException("bad cjson configuration");
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int NewConfig(IntPtr l)
    {
        LuaRuntime rt = LuaRuntime.FromUpvalue(l);
        rt.ModuleState.JsonConfigs.Add(new CJsonConfig());
        LuaApi.lua_pushinteger(l, rt.ModuleState.JsonConfigs.Count - 1);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Encode(IntPtr l)
    {
        try
        {
            LuaRuntime rt = LuaRuntime.FromUpvalue(l);
            CJsonConfig cfg = ConfigAt(rt, l);
            if (LuaApi.lua_gettop(l) != 2)
                throw new CJsonException("bad argument #1 to 'encode' (expected 1 argument)");
            rt.ModuleState.JsonEncoder.Encode(l, 2, cfg);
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
        try
        {
            LuaRuntime rt = LuaRuntime.FromUpvalue(l);
            CJsonConfig cfg = ConfigAt(rt, l);
            if (LuaApi.lua_gettop(l) != 2)
                throw new CJsonException("bad argument #1 to 'decode' (expected 1 argument)");
            if (LuaApi.lua_type(l, 2) is not (LuaApi.TString or LuaApi.TNumber))
                throw new CJsonException($"bad argument #1 to 'decode' (string expected, got {LuaStrings.TypeName(l, 2)})");
            nuint len;
            byte* s = LuaApi.lua_tolstring(l, 2, &len);
            LuaApi.lua_checkstack(l, 8);
            rt.ModuleState.JsonDecoder.Decode(l, s, (int)len, cfg);
            return 1;
        }
        catch (Exception e)
        {
            return Failed(l, e);
        }
    }

    /// <summary>config(cfg, name, ...): reads and optionally changes one setting.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Config(IntPtr l)
    {
        try
        {
            LuaRuntime rt = LuaRuntime.FromUpvalue(l);
            CJsonConfig cfg = ConfigAt(rt, l);
            string name = LuaStrings.Read(l, 2) ?? "";
            bool given = LuaApi.lua_type(l, 3) > LuaApi.TNil;
            switch (name)
            {
                case "encode_sparse_array":
                    if (given)
                        cfg.SparseConvert = Flag(l, 3, name);
                    if (LuaApi.lua_type(l, 4) > LuaApi.TNil)
                        cfg.SparseRatio = Int(l, 4, name, 0, int.MaxValue);
                    if (LuaApi.lua_type(l, 5) > LuaApi.TNil)
                        cfg.SparseSafe = Int(l, 5, name, 0, int.MaxValue);
                    LuaApi.lua_pushboolean(l, cfg.SparseConvert ? 1 : 0);
                    LuaApi.lua_pushinteger(l, cfg.SparseRatio);
                    LuaApi.lua_pushinteger(l, cfg.SparseSafe);
                    return 3;
                case "encode_max_depth":
                    if (given)
                        cfg.EncodeMaxDepth = Int(l, 3, name, 1, int.MaxValue);
                    LuaApi.lua_pushinteger(l, cfg.EncodeMaxDepth);
                    return 1;
                case "decode_max_depth":
                    if (given)
                        cfg.DecodeMaxDepth = Int(l, 3, name, 1, int.MaxValue);
                    LuaApi.lua_pushinteger(l, cfg.DecodeMaxDepth);
                    return 1;
                case "encode_number_precision":
                    if (given)
                        cfg.NumberPrecision = Int(l, 3, name, 1, 16);
                    LuaApi.lua_pushinteger(l, cfg.NumberPrecision);
                    return 1;
                case "encode_invalid_numbers":
                    if (given)
                    {
                        cfg.EncodeInvalidNumbers = LuaApi.lua_type(l, 3) == LuaApi.TString && LuaStrings.Read(l, 3) == "null"
                            ? 2 : Flag(l, 3, name) ? 1 : 0;
                    }
                    if (cfg.EncodeInvalidNumbers == 2)
                        LuaStrings.Push(l, "null");
                    else
                        LuaApi.lua_pushboolean(l, cfg.EncodeInvalidNumbers);
                    return 1;
                case "decode_invalid_numbers":
                    if (given)
                        cfg.DecodeInvalidNumbers = Flag(l, 3, name);
                    LuaApi.lua_pushboolean(l, cfg.DecodeInvalidNumbers ? 1 : 0);
                    return 1;
                case "encode_empty_table_as_object":
                    if (given)
                        cfg.EmptyTableAsObject = Flag(l, 3, name);
                    LuaApi.lua_pushboolean(l, cfg.EmptyTableAsObject ? 1 : 0);
                    return 1;
                case "encode_keep_buffer":
                    // the encoder always keeps its buffer; the setting is accepted and reported
                    LuaApi.lua_pushboolean(l, 1);
                    return 1;
                default:
                    throw new CJsonException("unknown cjson setting " + name);
            }
        }
        catch (Exception e)
        {
            return Failed(l, e);
        }
    }

    private static bool Flag(IntPtr l, int idx, string fn)
    {
        if (LuaApi.lua_type(l, idx) == LuaApi.TBoolean)
            return LuaApi.lua_toboolean(l, idx) != 0;
        string? s = LuaApi.lua_type(l, idx) == LuaApi.TString ? LuaStrings.Read(l, idx) : null;
        return s switch
        {
            "on" => true,
            "off" => false,
            _ => throw new CJsonException($"bad argument #1 to '{fn}' (invalid option '{s}')"),
        };
    }

    private static int Int(IntPtr l, int idx, string fn, int min, int max)
    {
        int isnum;
        long v = LuaApi.lua_tointegerx(l, idx, &isnum);
        if (isnum == 0 || v < min || v > max)
            throw new CJsonException($"bad argument #{idx - 2} to '{fn}' (expected integer between {min} and {max})");
        return (int)v;
    }

    private static int Failed(IntPtr l, Exception e)
    {
        LuaApi.lua_checkstack(l, 2);
        LuaApi.lua_pushnil(l);
        LuaStrings.Push(l, e.Message);
        return 2;
    }
}
