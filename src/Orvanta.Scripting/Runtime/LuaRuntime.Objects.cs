using Orvanta.Scripting.Binding;
using Orvanta.Scripting.Native;

namespace Orvanta.Scripting;

public sealed unsafe partial class LuaRuntime
{
    /// <summary>Distinguishes our userdata from other libraries' (file handles and the like).</summary>
    internal const int UserDataMagic = 0x4f52564e;

    /// <summary>Pushes a host object as userdata with its class's metatable; the same object
    /// gives the same userdata while Lua still holds it.</summary>
    internal void PushObject(IntPtr l, object obj)
    {
        if (obj.GetType().IsValueType && Binder.ByValueClassOf(obj.GetType()) is { } valueClass)
        {
            valueClass.PushBoxed!(l, valueClass, obj);
            return;
        }
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _cacheRef);
        if (Handles.TryGetHandle(obj, out var existing))
        {
            if (LuaApi.lua_rawgeti(l, -1, existing) == LuaApi.TUserData)
            {
                LuaApi.lua_rotate(l, -2, 1);
                LuaApi.lua_settop(l, -2);
                return;
            }
            LuaApi.lua_settop(l, -2);
        }
        var cls = Binder.ClassOf(obj.GetType());
        // the handle is taken first: a collection inside the allocation below may free others
        var h = Handles.Add(obj);
        var ud = (int*)LuaApi.lua_newuserdatauv(l, 8, 0);
        ud[0] = h;
        ud[1] = UserDataMagic;
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, cls.MetatableRef);
        LuaApi.lua_setmetatable(l, -2);
        LuaApi.lua_pushvalue(l, -1);
        LuaApi.lua_rawseti(l, -3, h);
        LuaApi.lua_rotate(l, -2, 1);
        LuaApi.lua_settop(l, -2);
    }

    /// <summary>The handle inside one of our userdata at <paramref name="idx"/>, or -1.</summary>
    internal static int HandleAt(IntPtr l, int idx)
    {
        if (LuaApi.lua_type(l, idx) != LuaApi.TUserData || LuaApi.lua_rawlen(l, idx) != 8)
            return -1;
        var ud = (int*)LuaApi.lua_touserdata(l, idx);
        return ud[1] == UserDataMagic ? ud[0] : -1;
    }

    /// <summary>The host object behind the userdata at <paramref name="idx"/>, or null; a struct
    /// held by value comes out boxed.</summary>
    internal object? ObjectAt(IntPtr l, int idx)
    {
        var h = HandleAt(l, idx);
        if (h >= 0)
            return Handles.Get(h);
        var p = ValueAt(l, idx, out var cls);
        return p == null ? null : cls!.BoxValue!(p);
    }

    /// <summary>The host object behind a handle userdata only.</summary>
    internal object? HandleObjectAt(IntPtr l, int idx)
    {
        var h = HandleAt(l, idx);
        return h < 0 ? null : Handles.Get(h);
    }

    /// <summary>The type of the host value behind the userdata at <paramref name="idx"/>, or null.</summary>
    internal Type? TypeAt(IntPtr l, int idx)
    {
        var h = HandleAt(l, idx);
        if (h >= 0)
            return Handles.Get(h)?.GetType();
        return ValueAt(l, idx, out var cls) == null ? null : cls!.Type;
    }

    /// <summary>The bytes of a struct held by value at <paramref name="idx"/>, or null.</summary>
    internal byte* ValueAt(IntPtr l, int idx, out ClassInfo? cls)
    {
        cls = null;
        if (LuaApi.lua_type(l, idx) != LuaApi.TUserData)
            return null;
        var size = LuaApi.lua_rawlen(l, idx);
        if (size < ValueLayout.Header)
            return null;
        var p = (byte*)LuaApi.lua_touserdata(l, idx);
        if (((int*)p)[0] != ValueLayout.Magic || Binder.ClassById(((int*)p)[1]) is not { ByValue: true } c
            || size != (ulong)(ValueLayout.Header + c.ValueSize))
            return null;
        cls = c;
        return p + ValueLayout.Header;
    }
}
