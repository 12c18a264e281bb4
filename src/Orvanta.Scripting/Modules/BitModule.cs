using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Orvanta.Scripting.Native;

namespace Orvanta.Scripting.Modules;

/// <summary>"bit": 32-bit operations with the usual bit-library semantics: arguments are taken
/// modulo 2^32, results are signed 32-bit numbers.</summary>
internal static unsafe class BitModule
{
    private enum Op { ToBit, ToHex, BNot, BAnd, BOr, BXor, LShift, RShift, ARShift, Rol, Ror, BSwap }

    private static readonly (string Name, Op Op)[] Functions =
    [
        ("tobit", Op.ToBit), ("tohex", Op.ToHex), ("bnot", Op.BNot), ("band", Op.BAnd), ("bor", Op.BOr),
        ("bxor", Op.BXor), ("lshift", Op.LShift), ("rshift", Op.RShift), ("arshift", Op.ARShift),
        ("rol", Op.Rol), ("ror", Op.Ror), ("bswap", Op.BSwap),
    ];

    public static void Open(LuaRuntime rt)
    {
        KeraLua.Lua lua = rt.State;
        lua.NewTable();
        foreach ((string name, Op op) in Functions)
        {
            rt.PushHelper("wrap");
            rt.PushCFunction(&Call, (long)op);
            lua.PushInteger(-1);
            rt.ProtectedCall(2, 1);
            lua.SetField(-2, name);
        }
        lua.PushCopy(-1);
        lua.SetGlobal("bit");
        lua.GetGlobal("package");
        lua.GetField(-1, "loaded");
        lua.PushCopy(-3);
        lua.SetField(-2, "bit");
        lua.Pop(3);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Call(IntPtr l)
    {
        var op = (Op)LuaApi.lua_tointegerx(l, LuaApi.UpvalueIndex(2), null);
        string name = Functions[(int)op].Name;
        int n = LuaApi.lua_gettop(l);
        if (!Arg(l, 1, out int x))
            return Bad(l, 1, name);
        int result;
        switch (op)
        {
            case Op.ToBit: result = x; break;
            case Op.BNot: result = ~x; break;
            case Op.BSwap: result = System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(x); break;
            case Op.BAnd or Op.BOr or Op.BXor:
                result = x;
                for (int i = 2; i <= n; i++)
                {
                    if (!Arg(l, i, out int y))
                        return Bad(l, i, name);
                    result = op == Op.BAnd ? result & y : op == Op.BOr ? result | y : result ^ y;
                }
                break;
            case Op.ToHex:
            {
                int digits = 8;
                if (n >= 2 && !Arg(l, 2, out digits))
                    return Bad(l, 2, name);
                bool upper = digits < 0;
                digits = Math.Min(Math.Abs(digits), 8);
                uint v = (uint)x;
                if (digits < 8)
                    v &= (1u << (digits * 4)) - 1;
                LuaStrings.Push(l, v.ToString(upper ? "X" : "x", System.Globalization.CultureInfo.InvariantCulture).PadLeft(digits, '0'));
                return 1;
            }
            default:
            {
                if (!Arg(l, 2, out int s))
                    return Bad(l, 2, name);
                s &= 31;
                result = op switch
                {
                    Op.LShift => x << s,
                    Op.RShift => (int)((uint)x >> s),
                    Op.ARShift => x >> s,
                    Op.Rol => (int)System.Numerics.BitOperations.RotateLeft((uint)x, s),
                    _ => (int)System.Numerics.BitOperations.RotateRight((uint)x, s),
                };
                break;
            }
        }
        LuaApi.lua_pushinteger(l, result);
        return 1;
    }

    /// <summary>A number normalised to 32 bits; fractions round to nearest, ties to even.</summary>
    private static bool Arg(IntPtr l, int idx, out int value)
    {
        value = 0;
        if (LuaApi.lua_type(l, idx) != LuaApi.TNumber)
            return false;
        if (LuaApi.lua_isinteger(l, idx) != 0)
        {
            value = unchecked((int)LuaApi.lua_tointegerx(l, idx, null));
            return true;
        }
        double d = Math.Round(LuaApi.lua_tonumberx(l, idx, null), MidpointRounding.ToEven);
        if (double.IsNaN(d) || double.IsInfinity(d))
            return true;
        value = unchecked((int)(long)Math.IEEERemainder(d, 4294967296.0));
        return true;
    }

    private static int Bad(IntPtr l, int idx, string name)
    {
        string got = LuaStrings.TypeName(l, idx);
        LuaApi.lua_pushnil(l);
        LuaStrings.Push(l, $"bad argument #{idx} to '{name}' (number expected, got {got})");
        return 2;
    }
}
