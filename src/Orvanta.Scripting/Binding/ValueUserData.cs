using System.Runtime.CompilerServices;
using Orvanta.Scripting.Native;

namespace Orvanta.Scripting.Binding;

/// <summary>Registered structs without references (vectors, colours, rectangles) cross by value:
/// the userdata holds the struct's bytes after a small header, so pushing one allocates nothing
/// managed and takes no handle.</summary>
internal static class ValueLayout
{
    public const int Magic = 0x4f525656;
    public const int Header = 8;

    private static int s_next;

    public static int NextSlot() => Interlocked.Increment(ref s_next) - 1;

    public static bool IsByValue(Type t)
        => t.IsValueType && !t.IsPrimitive && !t.IsEnum && t != typeof(decimal) && t != typeof(IntPtr) && t != typeof(UIntPtr)
           && Nullable.GetUnderlyingType(t) is null
           && !(bool)typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!
               .MakeGenericMethod(t).Invoke(null, null)!;
}

/// <summary>A per-type number, so a runtime finds its by-value class for a type with an array index.</summary>
internal static class ValueSlot<T> where T : struct
{
    public static readonly int Id = ValueLayout.NextSlot();
}

internal static unsafe class ValueUserData<T> where T : struct
{
    public static void Push(LuaRuntime rt, IntPtr l, T value)
    {
        var cls = rt.Binder.ValueClass(ValueSlot<T>.Id);
        if (cls is null)
            rt.PushObject(l, value); // not registered by value: an ordinary boxed object
        else
            PushAs(l, cls, value);
    }

    public static void PushAs(IntPtr l, ClassInfo cls, T value)
    {
        var p = (byte*)LuaApi.lua_newuserdatauv(l, (nuint)(ValueLayout.Header + Unsafe.SizeOf<T>()), 0);
        ((int*)p)[0] = ValueLayout.Magic;
        ((int*)p)[1] = cls.Id;
        Unsafe.WriteUnaligned(p + ValueLayout.Header, value);
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, cls.MetatableRef);
        LuaApi.lua_setmetatable(l, -2);
    }

    public static void PushBoxed(IntPtr l, ClassInfo cls, object value) => PushAs(l, cls, (T)value);

    public static object Box(byte* data) => Unsafe.ReadUnaligned<T>(data);

    public static T Read(IntPtr l, int idx, BoundCall c)
    {
        var rt = c.Runtime;
        var p = rt.ValueAt(l, idx, out var cls);
        if (p != null && cls!.Type == typeof(T))
            return Unsafe.ReadUnaligned<T>(p);
        if (rt.HandleObjectAt(l, idx) is T boxed)
            return boxed;
        throw c.BadArgument(l, idx, rt.Binder.LuaNameOf(typeof(T)));
    }

    /// <summary>Stores a changed self back where it came from, so setters and methods act on the
    /// script's value.</summary>
    public static void WriteBack(IntPtr l, int idx, BoundCall c, T value)
    {
        var rt = c.Runtime;
        var p = rt.ValueAt(l, idx, out var cls);
        if (p != null && cls!.Type == typeof(T))
            Unsafe.WriteUnaligned(p, value);
        else if (rt.HandleObjectAt(l, idx) is T and { } box)
            Unsafe.Unbox<T>(box) = value;
    }
}
