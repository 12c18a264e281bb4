using System.Buffers.Text;
using System.Globalization;
using Orvanta.Scripting.Native;

namespace Orvanta.Scripting.Modules;

/// <summary>JSON text to Lua values, as the usual cjson reads it: objects and arrays become
/// tables, null becomes cjson.null, integers stay integers, and errors say what was expected,
/// what was found and at which character ("Expected value but found invalid token at character 1").</summary>
internal sealed unsafe class CJsonDecoder
{
    private enum Tok { ObjBegin, ObjEnd, ArrBegin, ArrEnd, String, Number, Boolean, Null, Colon, Comma, End, Error }

    private byte[] _scratch = new byte[256];
    private byte* _s;
    private int _n, _pos, _depth;
    private IntPtr _l;
    private CJsonConfig _cfg = null!;

    // the current token
    private Tok _tok;
    private int _tokIndex;
    private string? _tokError;

    public void Decode(IntPtr l, byte* s, int n, CJsonConfig cfg)
    {
        _s = s;
        (_l, _n, _pos, _depth, _cfg) = (l, n, 0, 0, cfg);
        Next();
        Value();
        Next();
        if (_tok != Tok.End)
            Fail("the end");
    }

    private void Value()
    {
        switch (_tok)
        {
            case Tok.ObjBegin: Object(); break;
            case Tok.ArrBegin: Array(); break;
            case Tok.String or Tok.Number or Tok.Boolean or Tok.Null: break; // pushed by Next
            default: Fail("value"); break;
        }
    }

    private void Enter()
    {
        if (++_depth > _cfg.DecodeMaxDepth)
            throw new CJsonException($"Found too many nested data structures ({_depth}) at character {_tokIndex + 1}");
        if (LuaApi.lua_checkstack(_l, 4) == 0)
            throw new CJsonException($"Found too many nested data structures ({_depth}) at character {_tokIndex + 1}");
    }

    private void Object()
    {
        Enter();
        LuaApi.lua_createtable(_l, 0, 0);
        Next();
        if (_tok == Tok.ObjEnd)
        {
            _depth--;
            return;
        }
        while (true)
        {
            if (_tok != Tok.String)
                Fail("object key string");
            Next();
            if (_tok != Tok.Colon)
                Fail("colon");
            Next();
            Value();
            LuaApi.lua_rawset(_l, -3);
            Next();
            if (_tok == Tok.ObjEnd)
                break;
            if (_tok != Tok.Comma)
                Fail("comma or object end");
            Next();
        }
        _depth--;
    }

    private void Array()
    {
        Enter();
        LuaApi.lua_createtable(_l, 0, 0);
        Next();
        if (_tok == Tok.ArrEnd)
        {
            _depth--;
            return;
        }
        for (long i = 1; ; i++)
        {
            Value();
            LuaApi.lua_rawseti(_l, -2, i);
            Next();
            if (_tok == Tok.ArrEnd)
                break;
            if (_tok != Tok.Comma)
                Fail("comma or array end");
            Next();
        }
        _depth--;
    }

    private void Fail(string expected)
    {
        string found = _tok switch
        {
            Tok.ObjBegin => "T_OBJ_BEGIN",
            Tok.ObjEnd => "T_OBJ_END",
            Tok.ArrBegin => "T_ARR_BEGIN",
            Tok.ArrEnd => "T_ARR_END",
            Tok.String => "T_STRING",
            Tok.Number => "T_NUMBER",
            Tok.Boolean => "T_BOOLEAN",
            Tok.Null => "T_NULL",
            Tok.Colon => "T_COLON",
            Tok.Comma => "T_COMMA",
            Tok.End => "T_END",
            _ => _tokError ?? "invalid token",
        };
        throw new CJsonException($"Expected {expected} but found {found} at character {_tokIndex + 1}");
    }

    /// <summary>Reads the next token; scalar tokens push their value.</summary>
    private void Next()
    {
        while (_pos < _n && _s[_pos] is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r')
            _pos++;
        _tokIndex = _pos;
        _tokError = null;
        if (_pos >= _n)
        {
            _tok = Tok.End;
            return;
        }
        byte c = _s[_pos];
        switch (c)
        {
            case (byte)'{': _tok = Tok.ObjBegin; _pos++; return;
            case (byte)'}': _tok = Tok.ObjEnd; _pos++; return;
            case (byte)'[': _tok = Tok.ArrBegin; _pos++; return;
            case (byte)']': _tok = Tok.ArrEnd; _pos++; return;
            case (byte)':': _tok = Tok.Colon; _pos++; return;
            case (byte)',': _tok = Tok.Comma; _pos++; return;
            case (byte)'"': String(); return;
        }
        if (c == '-' || (c >= '0' && c <= '9'))
        {
            Number();
            return;
        }
        if (Word("true"u8))
        {
            _tok = Tok.Boolean;
            LuaApi.lua_pushboolean(_l, 1);
            return;
        }
        if (Word("false"u8))
        {
            _tok = Tok.Boolean;
            LuaApi.lua_pushboolean(_l, 0);
            return;
        }
        if (Word("null"u8))
        {
            _tok = Tok.Null;
            LuaApi.lua_pushlightuserdata(_l, IntPtr.Zero);
            return;
        }
        if (_cfg.DecodeInvalidNumbers && (Word("nan"u8) || Word("inf"u8)))
        {
            _tok = Tok.Number;
            LuaApi.lua_pushnumber(_l, _s[_pos - 3] == 'n' ? double.NaN : double.PositiveInfinity);
            return;
        }
        Error("invalid token");
    }

    private bool Word(ReadOnlySpan<byte> w)
    {
        if (_n - _pos < w.Length || !new ReadOnlySpan<byte>(_s + _pos, w.Length).SequenceEqual(w))
            return false;
        _pos += w.Length;
        return true;
    }

    private void Error(string what)
    {
        _tok = Tok.Error;
        _tokError = what;
    }

    private void Number()
    {
        int start = _pos;
        bool isFloat = false;
        while (_pos < _n)
        {
            byte c = _s[_pos];
            if (c is (byte)'.' or (byte)'e' or (byte)'E')
                isFloat = true;
            else if (!(c is >= (byte)'0' and <= (byte)'9' or (byte)'-' or (byte)'+'))
                break;
            _pos++;
        }
        var text = new ReadOnlySpan<byte>(_s + start, _pos - start);
        if (!isFloat && Utf8Parser.TryParse(text, out long iv, out int used) && used == text.Length)
        {
            _tok = Tok.Number;
            LuaApi.lua_pushinteger(_l, iv);
            return;
        }
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d))
        {
            _tok = Tok.Number;
            LuaApi.lua_pushnumber(_l, d);
            return;
        }
        _tokIndex = start;
        Error("invalid number");
    }

    private void String()
    {
        int len = 0;
        _pos++; // opening quote
        while (true)
        {
            if (_pos >= _n)
            {
                Error("unexpected end of string");
                return;
            }
            byte c = _s[_pos];
            if (c == '"')
            {
                _pos++;
                break;
            }
            if (c != '\\')
            {
                Put(ref len, c);
                _pos++;
                continue;
            }
            if (_pos + 1 >= _n)
            {
                Error("unexpected end of string");
                return;
            }
            byte e = _s[_pos + 1];
            switch (e)
            {
                case (byte)'"' or (byte)'\\' or (byte)'/': Put(ref len, e); break;
                case (byte)'b': Put(ref len, (byte)'\b'); break;
                case (byte)'f': Put(ref len, (byte)'\f'); break;
                case (byte)'n': Put(ref len, (byte)'\n'); break;
                case (byte)'r': Put(ref len, (byte)'\r'); break;
                case (byte)'t': Put(ref len, (byte)'\t'); break;
                case (byte)'u':
                    if (!Unicode(ref len))
                    {
                        _tokIndex = _pos;
                        Error("invalid unicode escape code");
                        return;
                    }
                    continue;
                default:
                    _tokIndex = _pos;
                    Error("invalid escape code");
                    return;
            }
            _pos += 2;
        }
        _tok = Tok.String;
        fixed (byte* p = _scratch)
            LuaApi.lua_pushlstring(_l, p, (nuint)len);
    }

    /// <summary>\uXXXX at _pos, with a following low surrogate when the first is a high one;
    /// written as UTF-8.</summary>
    private bool Unicode(ref int len)
    {
        if (!Hex4(_pos + 2, out int cp))
            return false;
        int consumed = 6;
        if (cp is >= 0xD800 and <= 0xDBFF)
        {
            if (_pos + 12 > _n)
                return false;
            if (_s[_pos + 6] != '\\' || _s[_pos + 7] != 'u' || !Hex4(_pos + 8, out int lo) || lo is < 0xDC00 or > 0xDFFF)
                return false;
            cp = 0x10000 + ((cp - 0xD800) << 10) + (lo - 0xDC00);
            consumed = 12;
        }
        else if (cp is >= 0xDC00 and <= 0xDFFF)
        {
            return false;
        }
        Span<byte> utf8 = stackalloc byte[4];
        int w = new System.Text.Rune(cp).EncodeToUtf8(utf8);
        for (int i = 0; i < w; i++)
            Put(ref len, utf8[i]);
        _pos += consumed;
        return true;
    }

    private bool Hex4(int at, out int value)
    {
        value = 0;
        if (at + 4 > _n)
            return false;
        for (int i = 0; i < 4; i++)
        {
            int h = _s[at + i] switch
            {
                >= (byte)'0' and <= (byte)'9' and var d => d - '0',
                >= (byte)'a' and <= (byte)'f' and var d => d - 'a' + 10,
                >= (byte)'A' and <= (byte)'F' and var d => d - 'A' + 10,
                _ => -1,
            };
            if (h < 0)
                return false;
            value = (value << 4) | h;
        }
        return true;
    }

    private void Put(ref int len, byte b)
    {
        if (len == _scratch.Length)
            System.Array.Resize(ref _scratch, _scratch.Length * 2);
        _scratch[len++] = b;
    }
}
