using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;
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

    private CJsonConfig _cfg;

    public void Encode(IntPtr l, int idx, ref CJsonConfig cfg)
    {
        _cfg = cfg;
        _len = 0;
        try
        {
            Value(l, LuaApi.lua_absindex(l, idx), 0);
            LuaStrings.PushBytes(l, new ReadOnlySpan<byte>(_buf, 0, _len));
        }
        finally
        {
            // without encode_keep_buffer the buffer goes after each call
            if (!cfg.KeepBuffer && _buf.Length > 1024)
                _buf = new byte[1024];
        }
    }

    private void Value(IntPtr l, int idx, int depth) => Value(l, idx, depth, LuaApi.lua_type(l, idx));

    private void Value(IntPtr l, int idx, int depth, int type)
    {
        switch (type)
        {
            case LuaApi.TString:
                String(StringAt(l, idx));
                break;
            case LuaApi.TNumber:
                Number(l, idx);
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
                Table(l, idx, depth + 1);
                break;
            default:
                throw new CJsonException($"Cannot serialise {TypeName(l, idx)}: type not supported");
        }
    }

    /// <summary>The name Lua's own type function gives (light userdata is "userdata").</summary>
    private static string TypeName(IntPtr l, int idx) => LuaApi.lua_type(l, idx) switch
    {
        LuaApi.TNil => "nil",
        LuaApi.TBoolean => "boolean",
        LuaApi.TNumber => "number",
        LuaApi.TString => "string",
        LuaApi.TTable => "table",
        LuaApi.TFunction => "function",
        LuaApi.TThread => "thread",
        _ => "userdata",
    };

    private static readonly long[] s_pow10 =
    [
        1, 10, 100, 1000, 10000, 100000, 1000000, 10000000, 100000000, 1000000000, 10000000000,
        100000000000, 1000000000000, 10000000000000, 100000000000000,
    ];

    private void Number(IntPtr l, int idx)
    {
        int isnum;
        var v = LuaApi.lua_tointegerx(l, idx, &isnum);
        // a whole float of fewer digits than the precision (not -0) reads the same written as an
        // integer, so only the others need the second look that tells floats from integers
        var limit = s_pow10[_cfg.NumberPrecision];
        if (isnum != 0 && ((v != 0 && v > -limit && v < limit) || LuaApi.lua_isinteger(l, idx) != 0))
        {
            Ensure(24);
            v.TryFormat(_buf.AsSpan(_len), out var w, default, CultureInfo.InvariantCulture);
            _len += w;
            return;
        }
        Float(LuaApi.lua_tonumberx(l, idx, null));
    }

    private void Float(double d)
    {
        if (double.IsNaN(d) || double.IsInfinity(d))
        {
            switch (_cfg.EncodeInvalidNumbers)
            {
                case 0: throw new CJsonException("Cannot serialise number: must not be NaN or Inf");
                case 2: Append("null"u8); return;
                default: Append(double.IsNaN(d) ? "nan"u8 : d > 0 ? "inf"u8 : "-inf"u8); return;
            }
        }
        Ensure(32);
        _len += GFormat.Write(d, _cfg.NumberPrecision, _buf.AsSpan(_len));
    }

    private void Table(IntPtr l, int idx, int depth)
    {
        // a C function starts with 20 free slots and each level holds at most three
        // a limit a script raised past what the thread's stack holds stops where the stack would
        if (depth > _cfg.EncodeMaxDepth || !RuntimeHelpers.TryEnsureSufficientExecutionStack() || (depth > 5 && LuaApi.lua_checkstack(l, 3) == 0))
            throw new CJsonException($"Cannot serialise, excessive nesting ({depth})");
        var len = ArrayLength(l, idx);
        if (len > 0 || (len == 0 && !_cfg.EmptyTableAsObject))
        {
            Append((byte)'[');
            // every element is pushed into the same slot
            var slot = LuaApi.lua_gettop(l) + 1;
            for (long i = 1; i <= len; i++)
            {
                if (i > 1)
                    Append((byte)',');
                var type = LuaApi.lua_rawgeti(l, idx, i);
                Value(l, slot, depth, type);
                LuaApi.lua_settop_plain(l, -2);
            }
            Append((byte)']');
            return;
        }
        Append((byte)'{');
        var first = true;
        LuaApi.lua_pushnil(l);
        var key = LuaApi.lua_gettop(l);
        while (LuaApi.lua_next(l, idx) != 0)
        {
            if (!first)
                Append((byte)',');
            first = false;
            switch (LuaApi.lua_type(l, key))
            {
                case LuaApi.TString:
                    String(StringAt(l, key));
                    break;
                case LuaApi.TNumber:
                    // never lua_tolstring here: converting the key in place would break lua_next
                    Append((byte)'"');
                    Number(l, key);
                    Append((byte)'"');
                    break;
                default:
                    throw new CJsonException($"Cannot serialise {TypeName(l, key)}: table key must be a number or string");
            }
            Append((byte)':');
            Value(l, key + 1, depth);
            LuaApi.lua_settop_plain(l, -2);
        }
        Append((byte)'}');
    }

    /// <summary>The array length of a table whose keys are all positive integers, -1 when it
    /// is to be written as an object; excessively sparse arrays are refused unless converting.</summary>
    private long ArrayLength(IntPtr l, int idx)
    {
        long max = 0, items = 0;
        LuaApi.lua_pushnil(l);
        while (LuaApi.lua_next(l, idx) != 0)
        {
            int isnum;
            var k = LuaApi.lua_type(l, -2) == LuaApi.TNumber ? LuaApi.lua_tointegerx(l, -2, &isnum) : (isnum = 0);
            if (isnum == 0 || k < 1)
            {
                LuaApi.lua_settop_plain(l, -3);
                return -1;
            }
            max = Math.Max(max, k);
            items++;
            LuaApi.lua_settop_plain(l, -2);
        }
        if (_cfg.SparseRatio > 0 && max > items * _cfg.SparseRatio && max > _cfg.SparseSafe)
        {
            if (!_cfg.SparseConvert)
                throw new CJsonException("Cannot serialise table: excessively sparse array");
            return -1;
        }
        return max;
    }

    private static ReadOnlySpan<byte> StringAt(IntPtr l, int idx)
    {
        nuint len;
        var p = LuaApi.lua_tostringbytes(l, idx, &len);
        return new ReadOnlySpan<byte>(p, (int)len);
    }

    // what the module escapes: control characters, DEL, the quote, the backslash and "/"
    private static readonly SearchValues<byte> NeedsEscape = SearchValues.Create(
        [.. Enumerable.Range(0, 0x20).Select(i => (byte)i), (byte)'"', (byte)'\\', (byte)'/', 0x7f]);

    private void String(ReadOnlySpan<byte> s)
    {
        Ensure(s.Length * 6 + 2);
        _buf[_len++] = (byte)'"';
        while (true)
        {
            // runs without escapes are copied whole
            var k = s.IndexOfAny(NeedsEscape);
            if (k < 0)
            {
                s.CopyTo(_buf.AsSpan(_len));
                _len += s.Length;
                break;
            }
            s[..k].CopyTo(_buf.AsSpan(_len));
            _len += k;
            var b = s[k];
            s = s[(k + 1)..];
            _buf[_len++] = (byte)'\\';
            switch (b)
            {
                case (byte)'"' or (byte)'\\' or (byte)'/': _buf[_len++] = b; break;
                case (byte)'\b': _buf[_len++] = (byte)'b'; break;
                case (byte)'\f': _buf[_len++] = (byte)'f'; break;
                case (byte)'\n': _buf[_len++] = (byte)'n'; break;
                case (byte)'\r': _buf[_len++] = (byte)'r'; break;
                case (byte)'\t': _buf[_len++] = (byte)'t'; break;
                default:
                    _buf[_len++] = (byte)'u';
                    _buf[_len++] = (byte)'0';
                    _buf[_len++] = (byte)'0';
                    _buf[_len++] = Hex[b >> 4];
                    _buf[_len++] = Hex[b & 15];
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
