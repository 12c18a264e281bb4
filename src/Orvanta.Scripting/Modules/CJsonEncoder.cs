using System.Globalization;
using Orvanta.Scripting.Native;

namespace Orvanta.Scripting.Modules;

/// <summary>Lua value to JSON text, as the usual cjson writes it: sequences as arrays (holes as
/// null, refusing excessively sparse ones), other tables as objects with string or number keys,
/// empty tables as {}, integers as integers, floats with 14 significant digits, and "/" escaped.
/// The output buffer is reused between calls.</summary>
internal sealed unsafe class CJsonEncoder
{
    private static readonly byte[] Hex = "0123456789abcdef"u8.ToArray();
    private byte[] _buf = new byte[1024];
    private int _len;

    public void Encode(IntPtr l, int idx, CJsonConfig cfg)
    {
        _len = 0;
        Value(l, LuaApi.lua_absindex(l, idx), cfg, 0);
        LuaStrings.PushBytes(l, new ReadOnlySpan<byte>(_buf, 0, _len));
        if (_buf.Length > 1 << 20)
            _buf = new byte[1024];
    }

    private void Value(IntPtr l, int idx, CJsonConfig cfg, int depth)
    {
        switch (LuaApi.lua_type(l, idx))
        {
            case LuaApi.TString:
                String(LuaStrings.ReadSpan(l, idx));
                break;
            case LuaApi.TNumber:
                Number(l, idx, cfg);
                break;
            case LuaApi.TBoolean:
                Append(LuaApi.lua_toboolean(l, idx) != 0 ? "true"u8 : "false"u8);
                break;
            case LuaApi.TNil:
                Append("null"u8);
                break;
            case LuaApi.TLightUserData when LuaApi.lua_touserdata(l, idx) == IntPtr.Zero:
                Append("null"u8);
                break;
            case LuaApi.TTable:
                Table(l, idx, cfg, depth + 1);
                break;
            default:
                throw new CJsonException($"Cannot serialise {LuaTypeName(l, idx)}: type not supported");
        }
    }

    private static string LuaTypeName(IntPtr l, int idx) => LuaApi.lua_type(l, idx) switch
    {
        LuaApi.TLightUserData => "lightuserdata",
        LuaApi.TFunction => "function",
        LuaApi.TUserData => "userdata",
        LuaApi.TThread => "thread",
        _ => "value",
    };

    private void Number(IntPtr l, int idx, CJsonConfig cfg)
    {
        if (LuaApi.lua_isinteger(l, idx) != 0)
        {
            long v = LuaApi.lua_tointegerx(l, idx, null);
            Ensure(24);
            v.TryFormat(_buf.AsSpan(_len), out int w, default, CultureInfo.InvariantCulture);
            _len += w;
            return;
        }
        Float(LuaApi.lua_tonumberx(l, idx, null), cfg);
    }

    private void Float(double d, CJsonConfig cfg)
    {
        if (double.IsNaN(d) || double.IsInfinity(d))
        {
            switch (cfg.EncodeInvalidNumbers)
            {
                case 0: throw new CJsonException("Cannot serialise number: must not be NaN or Infinity");
                case 2: Append("null"u8); return;
                default: Append(double.IsNaN(d) ? "nan"u8 : d > 0 ? "inf"u8 : "-inf"u8); return;
            }
        }
        // %.14g: the same choice of fixed or exponent form, written with a lower-case e
        Ensure(32);
        Span<char> chars = stackalloc char[32];
        d.TryFormat(chars, out int n, "G" + cfg.NumberPrecision.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        for (int i = 0; i < n; i++)
            _buf[_len++] = chars[i] == 'E' ? (byte)'e' : (byte)chars[i];
    }

    private void Table(IntPtr l, int idx, CJsonConfig cfg, int depth)
    {
        if (depth > cfg.EncodeMaxDepth)
            throw new CJsonException($"Cannot serialise, excessive nesting ({depth})");
        if (LuaApi.lua_checkstack(l, 3) == 0)
            throw new CJsonException("Cannot serialise, stack overflow");
        long len = ArrayLength(l, idx, cfg);
        if (len > 0 || (len == 0 && !cfg.EmptyTableAsObject))
        {
            Append((byte)'[');
            for (long i = 1; i <= len; i++)
            {
                if (i > 1)
                    Append((byte)',');
                LuaApi.lua_rawgeti(l, idx, i);
                Value(l, LuaApi.lua_gettop(l), cfg, depth);
                LuaApi.lua_settop(l, -2);
            }
            Append((byte)']');
            return;
        }
        Append((byte)'{');
        bool first = true;
        LuaApi.lua_pushnil(l);
        while (LuaApi.lua_next(l, idx) != 0)
        {
            if (!first)
                Append((byte)',');
            first = false;
            int key = LuaApi.lua_gettop(l) - 1;
            switch (LuaApi.lua_type(l, key))
            {
                case LuaApi.TString:
                    String(LuaStrings.ReadSpan(l, key));
                    break;
                case LuaApi.TNumber:
                    // never lua_tolstring here: converting the key in place would break lua_next
                    Append((byte)'"');
                    Number(l, key, cfg);
                    Append((byte)'"');
                    break;
                default:
                    throw new CJsonException("Cannot serialise table: table key must be a number or string");
            }
            Append((byte)':');
            Value(l, key + 1, cfg, depth);
            LuaApi.lua_settop(l, -2);
        }
        Append((byte)'}');
    }

    /// <summary>The array length of a table whose keys are all positive integers, -1 when it
    /// is to be written as an object; excessively sparse arrays are refused unless converting.</summary>
    private static long ArrayLength(IntPtr l, int idx, CJsonConfig cfg)
    {
        long max = 0, items = 0;
        LuaApi.lua_pushnil(l);
        while (LuaApi.lua_next(l, idx) != 0)
        {
            int isnum;
            long k = LuaApi.lua_type(l, -2) == LuaApi.TNumber ? LuaApi.lua_tointegerx(l, -2, &isnum) : (isnum = 0);
            if (isnum == 0 || k < 1)
            {
                LuaApi.lua_settop(l, -3);
                return -1;
            }
            max = Math.Max(max, k);
            items++;
            LuaApi.lua_settop(l, -2);
        }
        if (cfg.SparseRatio > 0 && max > items * cfg.SparseRatio && max > cfg.SparseSafe)
        {
            if (!cfg.SparseConvert)
                throw new CJsonException("Cannot serialise table: excessively sparse array");
            return -1;
        }
        return max;
    }

    private void String(ReadOnlySpan<byte> s)
    {
        Ensure(s.Length * 6 + 2);
        _buf[_len++] = (byte)'"';
        foreach (byte b in s)
        {
            switch (b)
            {
                case (byte)'"': _buf[_len++] = (byte)'\\'; _buf[_len++] = (byte)'"'; break;
                case (byte)'\\': _buf[_len++] = (byte)'\\'; _buf[_len++] = (byte)'\\'; break;
                case (byte)'/': _buf[_len++] = (byte)'\\'; _buf[_len++] = (byte)'/'; break;
                case (byte)'\b': _buf[_len++] = (byte)'\\'; _buf[_len++] = (byte)'b'; break;
                case (byte)'\f': _buf[_len++] = (byte)'\\'; _buf[_len++] = (byte)'f'; break;
                case (byte)'\n': _buf[_len++] = (byte)'\\'; _buf[_len++] = (byte)'n'; break;
                case (byte)'\r': _buf[_len++] = (byte)'\\'; _buf[_len++] = (byte)'r'; break;
                case (byte)'\t': _buf[_len++] = (byte)'\\'; _buf[_len++] = (byte)'t'; break;
                default:
                    if (b < 0x20 || b == 0x7f)
                    {
                        _buf[_len++] = (byte)'\\';
                        _buf[_len++] = (byte)'u';
                        _buf[_len++] = (byte)'0';
                        _buf[_len++] = (byte)'0';
                        _buf[_len++] = Hex[b >> 4];
                        _buf[_len++] = Hex[b & 15];
                    }
                    else
                    {
                        _buf[_len++] = b;
                    }
                    break;
            }
        }
        _buf[_len++] = (byte)'"';
    }

    private void Append(byte b)
    {
        Ensure(1);
        _buf[_len++] = b;
    }

    private void Append(ReadOnlySpan<byte> s)
    {
        Ensure(s.Length);
        s.CopyTo(_buf.AsSpan(_len));
        _len += s.Length;
    }

    private void Ensure(int more)
    {
        if (_len + more > _buf.Length)
            Array.Resize(ref _buf, Math.Max(_buf.Length * 2, _len + more));
    }
}
