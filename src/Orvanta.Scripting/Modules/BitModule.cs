/*
 * Builds the bit table and serves its functions from a single native callback. Open registers Call
 * once per name, with the operation's number as an upvalue, and wraps each entry with the "wrap"
 * helper. Call reads that number back, normalises its arguments through Arg and pushes one result.
 * A bad argument comes back as nil plus a message instead of an exception.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Orvanta.Scripting.Native;

namespace Orvanta.Scripting.Modules;

/// <summary>"bit": 32-bit operations with the usual bit-library semantics: arguments (numbers or
/// numeric strings) are taken modulo 2^32, results are signed 32-bit numbers. Found through
/// package.preload and set as the global <c>bit</c> at start-up.</summary>
internal static unsafe class BitModule
{
    private enum Op { ToBit, ToHex, BNot, BAnd, BOr, BXor, LShift, RShift, ARShift, Rol, Ror, BSwap }

    /// <summary>
    /// Call uses the Op value as an index here to find the name for its messages, so the entries
    /// must stay in the order of the enum.
    /// </summary>
    private static readonly (string Name, Op Op)[] Functions =
    [
        ("tobit", Op.ToBit), ("tohex", Op.ToHex), ("bnot", Op.BNot), ("band", Op.BAnd), ("bor", Op.BOr),
        ("bxor", Op.BXor), ("lshift", Op.LShift), ("rshift", Op.RShift), ("arshift", Op.ARShift),
        ("rol", Op.Rol), ("ror", Op.Ror), ("bswap", Op.BSwap),
    ];

    public static void Open(LuaRuntime rt)
    {
        var lua = rt.State;
        // The helper goes on the stack first, then its two arguments, the name and the table. Each
        // pass of the loop leaves the table on top again, as the final call needs.
        rt.PushHelper("preload");
        lua.PushString("bit");
        lua.NewTable();
        foreach ((var name, var op) in Functions)
        {
            rt.PushHelper("wrap");
            rt.PushCFunction(&Call, (long)op);
            lua.PushInteger(-1);
            rt.ProtectedCall(2, 1);
            lua.SetField(-2, name);
        }
        rt.ProtectedCall(2, 0);
        // scripts written for Lua 5.1 use the global the library set there
        rt.DoString("bit = require 'bit'", "[runtime]");
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Call(IntPtr l)
    {
        using var hostFrame = ScriptGuard.EnterHost(l);
        var op = (Op)LuaApi.lua_tointegerx(l, LuaApi.UpvalueIndex(2), null);
        var name = Functions[(int)op].Name;
        var n = LuaApi.lua_gettop(l);
        // Each operation needs a first argument, so band() with none reports argument 1.
        if (!Arg(l, 1, out var x))
            return Bad(l, 1, name);
        int result;
        switch (op)
        {
            case Op.ToBit: result = x; break;
            case Op.BNot: result = ~x; break;
            case Op.BSwap: result = System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(x); break;
            case Op.BAnd or Op.BOr or Op.BXor:
                // Folds from the left, and a single argument is returned normalised. band(0xFF,
                // 0x0F, 0x3C) goes from 0xFF to 0x0F to 0x0C.
                result = x;
                for (var i = 2; i <= n; i++)
                {
                    if (!Arg(l, i, out var y))
                        return Bad(l, i, name);
                    result = op == Op.BAnd ? result & y : op == Op.BOr ? result | y : result ^ y;
                }
                break;
            case Op.ToHex:
            {
                // |n| digits, upper case when n is negative, at most 8; 0 gives ""
                var digits = 8;
                // The count stays 8 only when the argument is left out; an explicit nil is an
                // error.
                if (n >= 2 && !Arg(l, 2, out digits))
                    return Bad(l, 2, name);
                // -2^31 has no magnitude in 32 bits
                if (digits == int.MinValue)
                {
                    LuaApi.lua_pushnil(l);
                    LuaStrings.Push(l, "bad argument #2 to 'tohex' (digit count out of range)");
                    return 2;
                }
                var upper = digits < 0;
                // Math.Abs would throw for int.MinValue, which is why that value has already
                // returned.
                digits = Math.Min(Math.Abs(digits), 8);
                var hex = upper ? "0123456789ABCDEF"u8 : "0123456789abcdef"u8;
                var buf = stackalloc byte[8];
                var v = (uint)x;
                // Fills from the right, so a short count keeps the low digits: tohex(0x12345, 3)
                // gives "345" and tohex(255, -4) gives "00FF".
                for (var i = digits - 1; i >= 0; i--, v >>= 4)
                    buf[i] = hex[(int)(v & 15)];
                LuaApi.lua_pushlstring(l, buf, (nuint)digits);
                return 1;
            }
            default:
            {
                if (!Arg(l, 2, out var s))
                    return Bad(l, 2, name);
                // Only the low five bits of the count matter: 33 shifts by 1, and -1 by 31.
                s &= 31;
                // rshift goes through uint to bring in zeros, while arshift copies the sign: by
                // 28, -1 becomes 15 and -1 respectively. The last arm is ror.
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

    /// <summary>A number, or a string that reads as one, normalised to 32 bits; fractions
    /// round to nearest, ties to even.</summary>
    private static bool Arg(IntPtr l, int idx, out int value)
    {
        value = 0;
        var type = LuaApi.lua_type(l, idx);
        if (type is not (LuaApi.TNumber or LuaApi.TString))
            return false;
        int isnum;
        var iv = LuaApi.lua_tointegerx(l, idx, &isnum);
        if (isnum != 0)
        {
            // Keeps the low 32 bits: 2^32 + 5 becomes 5, and 0xFFFFFFFF becomes -1.
            value = unchecked((int)iv);
            return true;
        }
        // Reached when there is no exact 64-bit integer: a fraction, a value too large, or a
        // string that is not a number, which fails here.
        var d = LuaApi.lua_tonumberx(l, idx, &isnum);
        if (isnum == 0)
            return false;
        d = Math.Round(d, MidpointRounding.ToEven);
        // NaN and the infinities count as numbers and give 0.
        if (double.IsNaN(d) || double.IsInfinity(d))
            return true;
        // The remainder lies within -2^31 to 2^31, so the cast to long is exact, whatever the size
        // of d. 4294967294.7 rounds to 4294967295, leaves -1 and gives -1; a remainder of +2^31
        // wraps to int.MinValue.
        value = unchecked((int)(long)Math.IEEERemainder(d, 4294967296.0));
        return true;
    }

    private static int Bad(IntPtr l, int idx, string name)
    {
        // Take the type name before pushing: for a missing argument, the pushed nil could land on
        // the very index being described.
        var got = LuaStrings.ArgTypeName(l, idx);
        LuaApi.lua_pushnil(l);
        LuaStrings.Push(l, $"bad argument #{idx} to '{name}' (number expected, got {got})");
        return 2;
    }
}
