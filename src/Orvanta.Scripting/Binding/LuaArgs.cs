/*
 * Converts Lua stack slots to C# values for compiled members and pushes their results back. A
 * reader takes the state, a stack index and the BoundCall, which supplies the runtime and words
 * the error. For nil or a missing argument, most reference-type readers give null, Bool gives
 * false and Pointer gives zero, while the numeric readers throw. A ScriptArgumentException thrown
 * here is caught in MemberDispatch.Call, which hands its message to the Lua side.
 */
using System.Runtime.CompilerServices;
using Orvanta.Scripting.Native;

namespace Orvanta.Scripting.Binding;

/// <summary>Argument readers that compiled members call: each checks the Lua type and throws a
/// script error naming the member and the argument when it does not fit.</summary>
internal static unsafe class LuaArgs
{
    /// <summary>
    /// Lua reports -1 for a slot past the last argument and 0 for nil, so one comparison covers
    /// both. The readers below use the same test.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsNoneOrNil(IntPtr l, int idx) => LuaApi.lua_type(l, idx) <= LuaApi.TNil;

    public static bool Bool(IntPtr l, int idx, BoundCall c)
    {
        var t = LuaApi.lua_type(l, idx);
        if (t == LuaApi.TBoolean)
            return LuaApi.lua_toboolean(l, idx) != 0;
        // An omitted flag counts as false, but numbers, strings and tables are refused instead of
        // following Lua's rule that they are true.
        if (t <= LuaApi.TNil)
            return false;
        throw c.BadArgument(l, idx, "boolean");
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long Int64(IntPtr l, int idx, BoundCall c)
    {
        int isnum;
        // Lua also converts floats with a whole value and numeric strings, so 3.0 and "3" give 3
        // while 3.5 fails. The separate flag is needed because a failed conversion returns 0,
        // which is also a valid value.
        var v = LuaApi.lua_tointegerx(l, idx, &isnum);
        if (isnum != 0)
            return v;
        // A number that gets here, such as 3.5, has the right type but a fraction, so the message
        // asks for an integer value.
        throw c.BadArgument(l, idx, LuaApi.lua_type(l, idx) == LuaApi.TNumber ? "number with an integer value" : "integer");
    }

    /// <summary>
    /// Both bounds are inclusive, and a value outside them throws instead of wrapping: Byte accepts
    /// 255 and refuses 256. The last parameter is the type description shown in the error.
    /// </summary>
    private static long Ranged(IntPtr l, int idx, BoundCall c, long min, long max, string what)
    {
        var v = Int64(l, idx, c);
        if (v < min || v > max)
            throw c.BadArgument(l, idx, what);
        return v;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Int32(IntPtr l, int idx, BoundCall c)
    {
        var v = Int64(l, idx, c);
        // The common case costs only this comparison. Ranged is called just for a value already
        // known to be out of range, so here it serves to throw the error.
        return v is >= int.MinValue and <= int.MaxValue ? (int)v : (int)Ranged(l, idx, c, int.MinValue, int.MaxValue, "32-bit integer");
    }

    public static short Int16(IntPtr l, int idx, BoundCall c) => (short)Ranged(l, idx, c, short.MinValue, short.MaxValue, "16-bit integer");
    public static ushort UInt16(IntPtr l, int idx, BoundCall c) => (ushort)Ranged(l, idx, c, 0, ushort.MaxValue, "16-bit unsigned integer");
    public static byte Byte(IntPtr l, int idx, BoundCall c) => (byte)Ranged(l, idx, c, 0, byte.MaxValue, "byte");
    public static sbyte SByte(IntPtr l, int idx, BoundCall c) => (sbyte)Ranged(l, idx, c, sbyte.MinValue, sbyte.MaxValue, "signed byte");
    public static uint UInt32(IntPtr l, int idx, BoundCall c) => (uint)Ranged(l, idx, c, 0, uint.MaxValue, "32-bit unsigned integer");
    /// <summary>
    /// Lua integers are signed 64-bit, so the bits are kept as they are: -1 arrives as
    /// 18446744073709551615, and values above long.MaxValue are written as negative numbers in Lua.
    /// </summary>
    public static ulong UInt64(IntPtr l, int idx, BoundCall c) => unchecked((ulong)Int64(l, idx, c));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double Double(IntPtr l, int idx, BoundCall c)
    {
        int isnum;
        var v = LuaApi.lua_tonumberx(l, idx, &isnum);
        if (isnum != 0)
            return v;
        throw c.BadArgument(l, idx, "number");
    }

    /// <summary>
    /// Narrowing rounds to the nearest float, and a magnitude beyond float's range, such as 1e39,
    /// becomes infinity without an error.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Single(IntPtr l, int idx, BoundCall c) => (float)Double(l, idx, c);

    /// <summary>
    /// Passing through double limits the precision to about 15 significant digits. NaN, infinity
    /// and values beyond decimal's range raise an OverflowException in the cast.
    /// </summary>
    public static decimal Decimal(IntPtr l, int idx, BoundCall c) => (decimal)Double(l, idx, c);

    public static string? String(IntPtr l, int idx, BoundCall c)
    {
        var t = LuaApi.lua_type(l, idx);
        if (t is LuaApi.TString or LuaApi.TNumber)
            return LuaStrings.Read(l, idx);
        if (t <= LuaApi.TNil)
            return null;
        throw c.BadArgument(l, idx, "string");
    }

    public static char Char(IntPtr l, int idx, BoundCall c)
    {
        var s = String(l, idx, c);
        // Nil reads as null and fails this pattern, so a char argument is required, unlike a
        // string one.
        if (s is { Length: 1 })
            return s[0];
        throw c.BadArgument(l, idx, "one-character string");
    }

    public static byte[]? Bytes(IntPtr l, int idx, BoundCall c)
    {
        var t = LuaApi.lua_type(l, idx);
        if (t == LuaApi.TString)
            return LuaStrings.ReadBytes(l, idx);
        if (t <= LuaApi.TNil)
            return null;
        // A table is read as a list of numbers from 0 to 255, so {1, 256} fails and the error
        // names element 2.
        if (t == LuaApi.TTable)
            return Array(l, idx, c, static (l2, i2, c2) => Byte(l2, i2, c2));
        throw c.BadArgument(l, idx, "string");
    }

    /// <summary>
    /// Accepts every Lua type; the call is used only to reach the runtime.
    /// </summary>
    public static object? Any(IntPtr l, int idx, BoundCall c) => LuaValues.ToObject(c.Runtime, l, idx);

    public static T? Object<T>(IntPtr l, int idx, BoundCall c) where T : class
    {
        if (LuaApi.lua_type(l, idx) <= LuaApi.TNil)
            return null;
        if (c.Runtime.ObjectAt(l, idx) is T v)
            return v;
        throw c.BadArgument(l, idx, c.Runtime.Binder.LuaNameOf(typeof(T)));
    }

    /// <summary>
    /// A struct has no null to stand for nil, so a value of exactly this type must be present. The
    /// result is an unboxed copy.
    /// </summary>
    public static T Struct<T>(IntPtr l, int idx, BoundCall c) where T : struct
    {
        if (c.Runtime.ObjectAt(l, idx) is T v)
            return v;
        throw c.BadArgument(l, idx, c.Runtime.Binder.LuaNameOf(typeof(T)));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Self<T>(IntPtr l, BoundCall c) where T : class
    {
        // Self sits in slot 1. For an instance member BadArgument turns that into 0 and reports a
        // bad self, with the hint to use ':', which is what a script sees after writing
        // obj.Method() with a dot.
        if (c.Runtime.ObjectAt(l, 1) is T v)
            return v;
        throw c.BadArgument(l, 1, c.Runtime.Binder.LuaNameOf(typeof(T)));
    }

    /// <summary>
    /// Does the work of Self for a type known only as a Type value, and returns the object still
    /// boxed.
    /// </summary>
    public static object SelfBoxed(IntPtr l, BoundCall c, Type t)
    {
        var o = c.Runtime.ObjectAt(l, 1);
        if (o is not null && t.IsInstanceOfType(o))
            return o;
        throw c.BadArgument(l, 1, c.Runtime.Binder.LuaNameOf(t));
    }

    public static ScriptFunction? Function(IntPtr l, int idx, BoundCall c)
    {
        var t = LuaApi.lua_type(l, idx);
        if (t == LuaApi.TFunction)
        {
            // Ref takes the value on top of the stack, so the argument is copied there first and
            // its own slot stays in place for later readers. Each call makes a new reference and
            // wrapper, even for the same function.
            LuaApi.lua_pushvalue(l, idx);
            return new ScriptFunction(c.Runtime, LuaRuntime.Ref(l));
        }
        if (t <= LuaApi.TNil)
            return null;
        throw c.BadArgument(l, idx, "function");
    }

    public static ScriptTable? Table(IntPtr l, int idx, BoundCall c)
    {
        var t = LuaApi.lua_type(l, idx);
        if (t == LuaApi.TTable)
        {
            LuaApi.lua_pushvalue(l, idx);
            return new ScriptTable(c.Runtime, LuaRuntime.Ref(l));
        }
        if (t <= LuaApi.TNil)
            return null;
        throw c.BadArgument(l, idx, "table");
    }

    public static TDelegate? Delegate<TDelegate>(IntPtr l, int idx, BoundCall c) where TDelegate : Delegate
    {
        // Userdata here is a C# delegate that Lua was holding, which comes back as itself if its
        // type fits. A Lua function is wrapped in a new delegate instead.
        if (LuaApi.lua_type(l, idx) == LuaApi.TUserData)
            return c.Runtime.ObjectAt(l, idx) as TDelegate ?? throw c.BadArgument(l, idx, "function");
        var fn = Function(l, idx, c);
        return fn is null ? null : DelegateFactory<TDelegate>.Create(fn);
    }

    public static IntPtr Pointer(IntPtr l, int idx, BoundCall c)
    {
        var t = LuaApi.lua_type(l, idx);
        // Light userdata gives the pointer it carries; full userdata gives the address of its
        // memory block.
        if (t is LuaApi.TLightUserData or LuaApi.TUserData)
            return LuaApi.lua_touserdata(l, idx);
        if (t <= LuaApi.TNil)
            return IntPtr.Zero;
        throw c.BadArgument(l, idx, "userdata");
    }

    /// <summary>A Lua sequence read element by element with the element type's reader.</summary>
    public static TElement[]? Array<TElement>(IntPtr l, int idx, BoundCall c, Func<IntPtr, int, BoundCall, TElement> read)
    {
        var t = LuaApi.lua_type(l, idx);
        if (t <= LuaApi.TNil)
            return null;
        if (t != LuaApi.TTable)
            throw c.BadArgument(l, idx, "table");
        // The raw length ignores any __len metamethod. It is only well defined for a list without
        // holes, so a nil inside may end the list early or reach the element reader.
        var n = (int)LuaApi.lua_rawlen(l, idx);
        var result = new TElement[n];
        // One slot is for the element, the other for the copy that readers such as Function and
        // Table push.
        LuaApi.lua_checkstack(l, 2);
        for (var i = 0; i < n; i++)
        {
            LuaApi.lua_rawgeti(l, idx, i + 1);
            var at = LuaApi.lua_gettop(l);
            try
            {
                result[i] = read(l, at, c);
            }
            catch (ScriptArgumentException)
            {
                // The reader's own message would take the element's stack slot for an argument
                // number, so it is replaced by one naming the list argument and the element,
                // counted from 1 as in Lua.
                var got = LuaStrings.TypeName(l, at);
                throw new ScriptArgumentException(
                    $"bad argument #{(c.IsStatic ? idx : idx - 1)} to '{c.Name}' (element {i + 1} of the list is {got})");
            }
            // Drops the element and whatever the reader left above it: with three values on the
            // stack the element is at 4, and the top returns to 3. Without this the stack would
            // grow with each element.
            LuaApi.lua_settop(l, at - 1);
        }
        return result;
    }

    /// <summary>
    /// Nil stays null, while an empty table becomes an empty list.
    /// </summary>
    public static List<TElement>? List<TElement>(IntPtr l, int idx, BoundCall c, Func<IntPtr, int, BoundCall, TElement> read)
        => Array(l, idx, c, read) is { } a ? new List<TElement>(a) : null;
}

/// <summary>Result pushers that compiled members call.</summary>
internal static class LuaPush
{
    /// <summary>
    /// Pushes a Lua float, so 3 shows as 3.0 in scripts; whole-number results keep their integer
    /// form through Integer.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Number(IntPtr l, double v) => LuaApi.lua_pushnumber(l, v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Integer(IntPtr l, long v) => LuaApi.lua_pushinteger(l, v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Bool(IntPtr l, bool v) => LuaApi.lua_pushboolean(l, v ? 1 : 0);

    public static void String(IntPtr l, string? v) => LuaStrings.Push(l, v);

    public static void Object(LuaRuntime rt, IntPtr l, object? v)
    {
        if (v is null)
            LuaApi.lua_pushnil(l);
        else
            LuaValues.Push(rt, l, v);
    }
}
