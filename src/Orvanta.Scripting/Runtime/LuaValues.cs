/*
 * Moves values across the host/Lua boundary in both directions. The generic push handles six
 * common types by static type and hands the rest to the object overload, which picks a Lua form
 * from the runtime type and sends what it has no form for to the runtime's PushObject. Lists go
 * through PushList, which calls back into that overload per element, so nested lists become nested
 * tables. ToObject is the way back; for functions and tables it takes a registry reference that
 * the returned wrapper then holds.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using Orvanta.Scripting.Native;

namespace Orvanta.Scripting;

/// <summary>Host values to Lua values and back when the static type says nothing more.</summary>
internal static class LuaValues
{
    /// <summary>Typed push: primitives go straight to the stack with no boxing (the JIT drops the
    /// branches that do not match <typeparamref name="T"/>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push<T>(LuaRuntime rt, IntPtr l, T value)
    {
        // Only one test can hold for a given T, so the Unsafe.As reinterpretation sees the exact
        // type. The cast to object in the last branch selects the non-generic overload; without it
        // the call would bind to this method again and recurse forever.
        if (typeof(T) == typeof(double)) LuaApi.lua_pushnumber(l, Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(float)) LuaApi.lua_pushnumber(l, Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(int)) LuaApi.lua_pushinteger(l, Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(long)) LuaApi.lua_pushinteger(l, Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(bool)) LuaApi.lua_pushboolean(l, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        else if (typeof(T) == typeof(string)) LuaStrings.Push(l, Unsafe.As<T, string?>(ref value));
        else Push(rt, l, (object?)value);
    }

    public static void Push(LuaRuntime rt, IntPtr l, object? value)
    {
        switch (value)
        {
            case null: LuaApi.lua_pushnil(l); break;
            case string s: LuaStrings.Push(l, s); break;
            case bool b: LuaApi.lua_pushboolean(l, b ? 1 : 0); break;
            case int i: LuaApi.lua_pushinteger(l, i); break;
            case long i: LuaApi.lua_pushinteger(l, i); break;
            case double d: LuaApi.lua_pushnumber(l, d); break;
            case float f: LuaApi.lua_pushnumber(l, f); break;
            case short i: LuaApi.lua_pushinteger(l, i); break;
            case byte i: LuaApi.lua_pushinteger(l, i); break;
            case sbyte i: LuaApi.lua_pushinteger(l, i); break;
            case ushort i: LuaApi.lua_pushinteger(l, i); break;
            case uint i: LuaApi.lua_pushinteger(l, i); break;
            // Keeps the 64 bits and not the value: above long.MaxValue the script sees a negative
            // integer, so ulong.MaxValue arrives as -1.
            case ulong i: LuaApi.lua_pushinteger(l, unchecked((long)i)); break;
            case decimal m: LuaApi.lua_pushnumber(l, (double)m); break;
            case char c: LuaStrings.Push(l, c.ToString()); break;
            // A boxed enum does not match the integer cases above. Convert.ToInt64 is checked, so
            // a ulong-based value above long.MaxValue throws OverflowException.
            case Enum e: LuaApi.lua_pushinteger(l, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture)); break;
            // Must stay ahead of the Array case, which would turn the bytes into a table of
            // numbers.
            case byte[] bytes: LuaStrings.PushBytes(l, bytes); break;
            case ScriptReference r: r.PushTo(rt, l); break;
            case IntPtr p when p == IntPtr.Zero: LuaApi.lua_pushlightuserdata(l, p); break;
            case Array a: PushList(rt, l, a); break;
            // Lists of a non-generic type, such as ArrayList, fall through to PushObject.
            case IList list when value.GetType().IsGenericType: PushList(rt, l, list); break;
            default: rt.PushObject(l, value); break;
        }
    }

    /// <summary>A host list becomes a Lua sequence (1-based).</summary>
    public static void PushList(LuaRuntime rt, IntPtr l, IList list)
    {
        LuaApi.lua_createtable(l, list.Count, 0);
        LuaApi.lua_checkstack(l, 2);
        for (var i = 0; i < list.Count; i++)
        {
            Push(rt, l, list[i]);
            // Pops the element, leaving the table on top for the next round. A null element stores
            // nil: { 10, null, 30 } leaves a hole at index 2, where Lua's # may give 1 or 3.
            LuaApi.lua_rawseti(l, -2, i + 1);
        }
    }

    /// <summary>The Lua value at <paramref name="idx"/> as a host value: integers as long,
    /// floats as double, our userdata as their object, functions and tables as references.</summary>
    public static object? ToObject(LuaRuntime rt, IntPtr l, int idx)
    {
        switch (LuaApi.lua_type(l, idx))
        {
            case LuaApi.TBoolean:
                return LuaApi.lua_toboolean(l, idx) != 0;
            case LuaApi.TNumber:
                unsafe
                {
                    // boxed separately: a conditional would widen the integer to double
                    if (LuaApi.lua_isinteger(l, idx) != 0)
                        return LuaApi.lua_tointegerx(l, idx, null);
                    return LuaApi.lua_tonumberx(l, idx, null);
                }
            case LuaApi.TString:
                return LuaStrings.Read(l, idx);
            case LuaApi.TUserData:
                return rt.ObjectAt(l, idx);
            case LuaApi.TLightUserData:
                return LuaApi.lua_touserdata(l, idx);
            case LuaApi.TFunction:
                // luaL_ref pops what it stores, so a copy is referenced and the caller's stack
                // keeps its layout while ReadResults walks it.
                LuaApi.lua_pushvalue(l, idx);
                return new ScriptFunction(rt, LuaRuntime.Ref(l));
            case LuaApi.TTable:
                LuaApi.lua_pushvalue(l, idx);
                return new ScriptTable(rt, LuaRuntime.Ref(l));
            // Nil lands here, and so do coroutines.
            default:
                return null;
        }
    }
}
