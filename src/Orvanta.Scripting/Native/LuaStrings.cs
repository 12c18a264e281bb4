using System.Buffers;
using System.Text;

namespace Orvanta.Scripting.Native;

/// <summary>Strings cross the boundary as UTF-8 both ways. Short strings are encoded on the
/// stack; long ones through a pooled buffer, so pushing a string allocates nothing managed.</summary>
internal static unsafe class LuaStrings
{
    private const int StackLimit = 512;

    public static void Push(IntPtr l, string? s)
    {
        if (s is null)
        {
            LuaApi.lua_pushnil(l);
            return;
        }
        Push(l, s.AsSpan());
    }

    public static void Push(IntPtr l, ReadOnlySpan<char> s)
    {
        var max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= StackLimit)
        {
            var buf = stackalloc byte[max];
            var n = Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            LuaApi.lua_pushlstring(l, buf, (nuint)n);
            return;
        }
        var rented = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetByteCount(s));
        try
        {
            var n = Encoding.UTF8.GetBytes(s, rented);
            fixed (byte* p = rented)
                LuaApi.lua_pushlstring(l, p, (nuint)n);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    public static void PushBytes(IntPtr l, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
            LuaApi.lua_pushlstring(l, p, (nuint)bytes.Length);
    }

    /// <summary>The value at <paramref name="idx"/> as text; numbers are converted the Lua way.
    /// Null when the value is neither a string nor a number.</summary>
    public static string? Read(IntPtr l, int idx)
    {
        nuint len;
        var p = LuaApi.lua_tolstring(l, idx, &len);
        return p == null ? null : Encoding.UTF8.GetString(p, (int)len);
    }

    public static ReadOnlySpan<byte> ReadSpan(IntPtr l, int idx)
    {
        nuint len;
        var p = LuaApi.lua_tolstring(l, idx, &len);
        return p == null ? default : new ReadOnlySpan<byte>(p, (int)len);
    }

    public static byte[]? ReadBytes(IntPtr l, int idx)
    {
        nuint len;
        var p = LuaApi.lua_tolstring(l, idx, &len);
        return p == null ? null : new ReadOnlySpan<byte>(p, (int)len).ToArray();
    }

    /// <summary>Null-terminated UTF-8 for names handed to the C API.</summary>
    public static byte[] ToCString(string s)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }

    public static string TypeName(IntPtr l, int idx) => LuaApi.lua_type(l, idx) switch
    {
        LuaApi.TNone => "no value",
        LuaApi.TNil => "nil",
        LuaApi.TBoolean => "boolean",
        LuaApi.TLightUserData => "light userdata",
        LuaApi.TNumber => LuaApi.lua_isinteger(l, idx) != 0 ? "integer" : "float",
        LuaApi.TString => "string",
        LuaApi.TTable => "table",
        LuaApi.TFunction => "function",
        LuaApi.TUserData => "userdata",
        _ => "thread",
    };

    /// <summary>The type name an argument error gives, as the Lua auxiliary library writes it.</summary>
    public static string ArgTypeName(IntPtr l, int idx) => LuaApi.lua_type(l, idx) switch
    {
        LuaApi.TNone => "no value",
        LuaApi.TNil => "nil",
        LuaApi.TBoolean => "boolean",
        LuaApi.TLightUserData => "light userdata",
        LuaApi.TNumber => "number",
        LuaApi.TString => "string",
        LuaApi.TTable => "table",
        LuaApi.TFunction => "function",
        LuaApi.TUserData => "userdata",
        _ => "thread",
    };
}
