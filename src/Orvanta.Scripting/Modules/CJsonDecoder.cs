using System.Buffers.Text;
using System.Globalization;
using System.Runtime.CompilerServices;
using Orvanta.Scripting.Native;

namespace Orvanta.Scripting.Modules;

/// <summary>JSON text to Lua values, as the usual cjson reads it: objects and arrays become
/// tables, null becomes cjson.null, integers stay integers, and errors say what was expected,
/// what was found and at which character ("Expected value but found invalid token at character 1").</summary>
internal sealed unsafe class CJsonDecoder
{
    private enum Tok { ObjBegin, ObjEnd, ArrBegin, ArrEnd, String, Number, Boolean, Null, Colon, Comma, End, Error }

    /// <summary>
    /// Holds the unescaped bytes of a string that has escapes. It grows as needed and keeps its
    /// size for later strings.
    /// </summary>
    private byte[] _scratch = new byte[256];
    /// <summary>
    /// Points into the caller's memory, which must stay in place until Decode returns.
    /// </summary>
    private byte* _s;
    /// <summary>
    /// _n is the length in bytes, _pos the next unread byte, and _depth the number of tables now
    /// open.
    /// </summary>
    private int _n, _pos, _depth;
    private IntPtr _l;
    /// <summary>
    /// A copy, so a change to the instance's settings does not touch a decode under way.
    /// </summary>
    private CJsonConfig _cfg;

    // the current token
    private Tok _tok;
    /// <summary>
    /// Zero-based; messages add 1.
    /// </summary>
    private int _tokIndex;
    /// <summary>
    /// Set along with Tok.Error and read only for that token.
    /// </summary>
    private string? _tokError;

    /// <summary>
    /// Leaves one value on the stack when it succeeds. When it throws, whatever was pushed so far
    /// is still there for the caller to drop. Empty text fails with "Expected value but found T_END
    /// at character 1".
    /// </summary>
    public void Decode(IntPtr l, byte* s, int n, ref CJsonConfig cfg)
    {
        _s = s;
        (_l, _n, _pos, _depth, _cfg) = (l, n, 0, 0, cfg);
        Next();
        Value();
        // Anything but the end after the value is an error. For "1 2" this call also pushes the 2
        // before Fail throws.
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
        // a limit a script raised past what the thread's stack holds stops where the stack would
        if (++_depth > _cfg.DecodeMaxDepth || !RuntimeHelpers.TryEnsureSufficientExecutionStack())
            throw new CJsonException($"Found too many nested data structures ({_depth}) at character {_tokIndex + 1}");
        // Decode makes room for the first levels; each level holds a table and a key
        if (_depth > 3 && LuaApi.lua_checkstack(_l, 4) == 0)
            throw new CJsonException($"Found too many nested data structures ({_depth}) at character {_tokIndex + 1}");
    }

    // the size of the last object and array seen at each depth: records in a list are mostly
    // alike, so a table made that size at once is seldom grown field by field
    private readonly int[] _objectHint = new int[64], _arrayHint = new int[64];

    private void Object()
    {
        Enter();
        // Levels from 63 down share the last slot.
        var slot = Math.Min(_depth, 63);
        // The hint only reserves room; a wrong one costs memory or regrowth, never content.
        LuaApi.lua_createtable(_l, 0, _objectHint[slot]);
        Next();
        // Returns without touching the hint, so an empty object does not wipe out the size learned
        // from fuller ones.
        if (_tok == Tok.ObjEnd)
        {
            _depth--;
            return;
        }
        var count = 0;
        while (true)
        {
            // Also catches a trailing comma: {"a":1,} fails with "Expected object key string but
            // found T_OBJ_END at character 8".
            if (_tok != Tok.String)
                Fail("object key string");
            Next();
            if (_tok != Tok.Colon)
                Fail("colon");
            Next();
            Value();
            // The stack holds table, key and value, the key having been pushed by Next. A repeated
            // key keeps its last value.
            LuaApi.lua_rawset(_l, -3);
            count++;
            Next();
            if (_tok == Tok.ObjEnd)
                break;
            if (_tok != Tok.Comma)
                Fail("comma or object end");
            Next();
        }
        // The cap stops one huge object from making every later one at this depth reserve as much.
        _objectHint[slot] = Math.Min(count, 1024);
        _depth--;
    }

    private void Array()
    {
        Enter();
        var slot = Math.Min(_depth, 63);
        LuaApi.lua_createtable(_l, _arrayHint[slot], 0);
        Next();
        if (_tok == Tok.ArrEnd)
        {
            _depth--;
            return;
        }
        long i = 1;
        for (; ; i++)
        {
            Value();
            LuaApi.lua_rawseti(_l, -2, i);
            Next();
            if (_tok == Tok.ArrEnd)
                break;
            if (_tok != Tok.Comma)
                Fail("comma or array end");
            // Value gets the token after the comma, so [1,] fails there with T_ARR_END.
            Next();
        }
        // The break skips i++, so i is the element count here: 2 for [5,6].
        _arrayHint[slot] = (int)Math.Min(i, 1024);
        _depth--;
    }

    /// <summary>
    /// Always throws, which is why callers carry on without a return after it.
    /// </summary>
    private void Fail(string expected)
    {
        var found = _tok switch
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

    /// <summary>Reads the next token; scalar tokens push their value. A zero byte ends the
    /// text, as it does for the C module.</summary>
    private void Next()
    {
        while (_pos < _n && _s[_pos] is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r')
            _pos++;
        // Taken after the blanks, so messages point at the token itself.
        _tokIndex = _pos;
        if (_pos >= _n || _s[_pos] == 0)
        {
            // _pos does not move, so another call gives End again.
            _tok = Tok.End;
            return;
        }
        var c = _s[_pos];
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
            if (_cfg.DecodeInvalidNumbers)
                LenientNumber();
            else
                StrictNumber();
            return;
        }
        // Words must be lower case, and what follows is not checked: "truex" gives true, and the x
        // fails as the next token.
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
            // A null light userdata and not nil, because storing nil in a table would drop the key
            // or leave a hole in the array.
            LuaApi.lua_pushlightuserdata(_l, IntPtr.Zero);
            return;
        }
        // with invalid numbers on, a leading plus, inf and nan (any case) start numbers too
        if (_cfg.DecodeInvalidNumbers && (c == '+' || IsWordAt(_pos, "inf"u8) || IsWordAt(_pos, "nan"u8)))
        {
            LenientNumber();
            return;
        }
        Error("invalid token");
    }

    private bool Word(ReadOnlySpan<byte> w)
    {
        // The length is tested first, so the span never reaches past the text.
        if (_n - _pos < w.Length || !new ReadOnlySpan<byte>(_s + _pos, w.Length).SequenceEqual(w))
            return false;
        _pos += w.Length;
        return true;
    }

    /// <summary>A case-insensitive word at <paramref name="at"/>.</summary>
    private bool IsWordAt(int at, ReadOnlySpan<byte> lower)
    {
        if (_n - at < lower.Length)
            return false;
        for (var i = 0; i < lower.Length; i++)
        {
            // Setting bit 0x20 turns an upper-case ASCII letter into its lower case, so the word
            // passed in must be lower-case letters.
            if ((_s[at + i] | 0x20) != lower[i])
                return false;
        }
        return true;
    }

    /// <summary>
    /// Only records the problem; the exception comes from Fail, which puts this text after "found".
    /// </summary>
    private void Error(string what)
    {
        _tok = Tok.Error;
        _tokError = what;
    }

    /// <summary>
    /// The subtraction is unsigned, so bytes below '0' wrap to huge values and one comparison
    /// covers both ends.
    /// </summary>
    private bool Digit(int at) => at < _n && _s[at] - (uint)'0' <= 9;

    private static int HexValue(byte c) => c switch
    {
        >= (byte)'0' and <= (byte)'9' => c - '0',
        >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
        _ => -1,
    };

    /// <summary>What the C library's strtod reads, less what JSON forbids: no hexadecimal, no
    /// leading zero, no inf or nan. The decimal form stays as lenient as strtod ("1.", "-.5",
    /// "2.e3"), and whatever follows the number is the next token's business ("[1x]").</summary>
    private void StrictNumber()
    {
        int start = _pos, p = _pos;
        if (_s[p] == '-')
            p++;
        if ((p + 1 < _n && _s[p] == '0' && (Digit(p + 1) || (_s[p + 1] | 0x20) == 'x'))
            || IsWordAt(p, "inf"u8) || IsWordAt(p, "nan"u8))
        {
            InvalidNumber(start);
            return;
        }
        DecimalNumber(start, p);
    }

    /// <summary>What the C library's strtod reads: an optional sign, then inf, infinity or nan
    /// in any case, a hexadecimal number with optional fraction and binary exponent, or a
    /// decimal one with optional fraction (either side of the dot may be empty) and exponent.</summary>
    private void LenientNumber()
    {
        int start = _pos, p = _pos;
        var neg = false;
        if (_s[p] is (byte)'+' or (byte)'-')
            neg = _s[p++] == '-';
        if (IsWordAt(p, "inf"u8))
        {
            p += IsWordAt(p, "infinity"u8) ? 8 : 3;
            Pushed(p, neg ? double.NegativeInfinity : double.PositiveInfinity);
            return;
        }
        if (IsWordAt(p, "nan"u8))
        {
            // .NET's NaN has its sign bit set, which Lua prints as "-nan"; strtod's has not
            Pushed(p + 3, neg ? -PositiveNaN : PositiveNaN);
            return;
        }
        if (p + 1 < _n && _s[p] == '0' && (_s[p + 1] | 0x20) == 'x'
            && ((p + 2 < _n && HexValue(_s[p + 2]) >= 0) || (p + 3 < _n && _s[p + 2] == '.' && HexValue(_s[p + 3]) >= 0)))
        {
            HexNumber(p + 2, neg);
            return;
        }
        DecimalNumber(start, p);
    }

    private static readonly double PositiveNaN = BitConverter.Int64BitsToDouble(0x7FF8000000000000);

    /// <summary>Digits with an optional dot (at least one digit on either side) and an exponent
    /// when digits follow its letter; <paramref name="p"/> is past the sign.</summary>
    private void DecimalNumber(int start, int p)
    {
        var digits = 0;
        var isFloat = false;
        while (Digit(p))
        {
            p++;
            digits++;
        }
        if (p < _n && _s[p] == '.')
        {
            p++;
            isFloat = true;
            while (Digit(p))
            {
                p++;
                digits++;
            }
        }
        if (digits == 0)
        {
            InvalidNumber(start);
            return;
        }
        if (p < _n && (_s[p] | 0x20) == 'e')
        {
            var q = p + 1;
            if (q < _n && _s[q] is (byte)'+' or (byte)'-')
                q++;
            if (Digit(q))
            {
                while (Digit(q))
                    q++;
                p = q;
                isFloat = true;
            }
        }
        PushNumber(start, p, isFloat);
    }

    /// <summary>
    /// Builds the number twice, as a 64-bit integer and as a double, and decides at the end which
    /// to push. p is just past the 0x.
    /// </summary>
    private void HexNumber(int p, bool neg)
    {
        ulong mantissa = 0;
        double value = 0;
        bool exact = true, isFloat = false;
        var scale = 0;
        for (int h; p < _n && (h = HexValue(_s[p])) >= 0; p++)
        {
            // The top four bits are in use, so the next shift would lose them and only the double
            // still holds the value. Leading zeros do not count towards this.
            if (mantissa >> 60 != 0)
                exact = false;
            mantissa = (mantissa << 4) | (uint)h;
            value = value * 16 + h;
        }
        if (p < _n && _s[p] == '.')
        {
            isFloat = true;
            for (p++; p < _n && HexValue(_s[p]) is var h and >= 0; p++)
            {
                value = value * 16 + h;
                // Each fraction digit has multiplied value by 16, and four powers of two take that
                // back: 0x1.8 gives 24 with scale -4, which is 1.5.
                scale -= 4;
            }
        }
        if (p < _n && (_s[p] | 0x20) == 'p')
        {
            var q = p + 1;
            var eneg = false;
            if (q < _n && _s[q] is (byte)'+' or (byte)'-')
                eneg = _s[q++] == '-';
            if (Digit(q))
            {
                var e = 0;
                // The cap keeps a long run of digits from overflowing e.
                for (; Digit(q); q++)
                    e = Math.Min(e * 10 + (_s[q] - '0'), 100000);
                scale += eneg ? -e : e;
                p = q;
                isFloat = true;
            }
        }
        _pos = p;
        _tok = Tok.Number;
        // A negative number may reach 2^63: -0x8000000000000000 wraps to the smallest long, while
        // the same digits without a sign become a float.
        if (!isFloat && exact && mantissa <= (neg ? 1UL << 63 : long.MaxValue))
            LuaApi.lua_pushinteger(_l, neg ? unchecked((long)(0 - mantissa)) : (long)mantissa);
        else
            LuaApi.lua_pushnumber(_l, (neg ? -1 : 1) * Math.ScaleB(value, scale));
    }

    private void Pushed(int end, double value)
    {
        _pos = end;
        _tok = Tok.Number;
        LuaApi.lua_pushnumber(_l, value);
    }

    private void InvalidNumber(int start)
    {
        // Points the message at the number's first character, not at the place where it went
        // wrong.
        _tokIndex = start;
        Error("invalid number");
    }

    /// <summary>Pushes the decimal number in [start, end): an integer when it has no fraction
    /// or exponent and fits, a float otherwise (and for -0, which keeps its sign).</summary>
    private void PushNumber(int start, int end, bool isFloat)
    {
        var text = new ReadOnlySpan<byte>(_s + start, end - start);
        _pos = end;
        _tok = Tok.Number;
        if (!isFloat)
        {
            // Eighteen digits stay below 10^18 and a long reaches about 9.2 * 10^18. A leading
            // plus goes to the other branch because the loop skips only a minus.
            if (text.Length <= 18 && text[0] != '+')
            {
                // the common case: fits in a long without overflow checks
                var neg = text[0] == '-';
                long v = 0;
                for (var i = neg ? 1 : 0; i < text.Length; i++)
                    v = v * 10 + (text[i] - '0');
                // An integer has no negative zero, so -0 falls through to the float at the end.
                if (!(neg && v == 0))
                {
                    LuaApi.lua_pushinteger(_l, neg ? -v : v);
                    return;
                }
            }
            else if (Utf8Parser.TryParse(text[0] == '+' ? text[1..] : text, out long iv, out var used) && used == text.Length - (text[0] == '+' ? 1 : 0) && iv != 0)
            {
                // Reached only if the whole text parsed. 9223372036854775808 is one too large for
                // a long and becomes a float below, as does +0.
                LuaApi.lua_pushinteger(_l, iv);
                return;
            }
        }
        // The invariant culture keeps the dot as decimal separator whatever the machine's
        // settings.
        LuaApi.lua_pushnumber(_l, double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture));
    }

    private void String()
    {
        var start = ++_pos; // after the opening quote
        var rest = new ReadOnlySpan<byte>(_s + start, _n - start);
        // The search includes the zero byte so that a raw one is found before any later quote.
        // Other control characters, such as a line break, pass unchanged.
        var k = rest.IndexOfAny((byte)'"', (byte)'\\', (byte)0);
        if (k >= 0 && rest[k] == '"')
        {
            // no escapes: straight from the text
            _pos = start + k + 1;
            _tok = Tok.String;
            LuaApi.lua_pushlstring(_l, _s + start, (nuint)k);
            return;
        }
        // _pos is still just after the opening quote, so this path reads the string again from its
        // start: copy a plain run, translate one escape, repeat.
        var len = 0;
        while (true)
        {
            rest = new ReadOnlySpan<byte>(_s + _pos, _n - _pos);
            k = rest.IndexOfAny((byte)'"', (byte)'\\', (byte)0);
            if (k < 0 || rest[k] == 0)
            {
                // a zero byte must be escaped inside strings: unescaped, it ends the text
                _pos += k < 0 ? rest.Length : k;
                InvalidAt(_pos, "unexpected end of string");
                return;
            }
            Put(ref len, rest[..k]);
            _pos += k;
            if (rest[k] == '"')
            {
                _pos++;
                break;
            }
            // A backslash as the last byte gives 0 here and ends up as an invalid escape.
            var e = _pos + 1 < _n ? _s[_pos + 1] : (byte)0;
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
                        InvalidAt(_pos, "invalid unicode escape code");
                        return;
                    }
                    // Skips the step of 2 below, since Unicode has already moved _pos by 6 or 12.
                    continue;
                default:
                    InvalidAt(_pos, "invalid escape code");
                    return;
            }
            _pos += 2;
        }
        _tok = Tok.String;
        // Pinned only now, because Put may have replaced the buffer during the loop.
        fixed (byte* p = _scratch)
            LuaApi.lua_pushlstring(_l, p, (nuint)len);
    }

    private void InvalidAt(int at, string what)
    {
        _tokIndex = at;
        Error(what);
    }

    /// <summary>\uXXXX at _pos, with a following low surrogate when the first is a high one;
    /// written as UTF-8.</summary>
    private bool Unicode(ref int len)
    {
        // _pos is at the backslash, so the digits start two bytes on.
        if (!Hex4(_pos + 2, out var cp))
            return false;
        var consumed = 6;
        if (cp is >= 0xD800 and <= 0xDBFF)
        {
            // Both escapes take 12 bytes; this has to come before the reads at _pos + 6 and + 7.
            if (_pos + 12 > _n)
                return false;
            if (_s[_pos + 6] != '\\' || _s[_pos + 7] != 'u' || !Hex4(_pos + 8, out var lo) || lo is < 0xDC00 or > 0xDFFF)
                return false;
            // Each half supplies ten bits: D83D and DE00 give 0x10000 + 0xF400 + 0x200 = 0x1F600.
            cp = 0x10000 + ((cp - 0xD800) << 10) + (lo - 0xDC00);
            consumed = 12;
        }
        else if (cp is >= 0xDC00 and <= 0xDFFF)
        {
            // A low surrogate on its own is no character, and the Rune constructor would throw on
            // it.
            return false;
        }
        Span<byte> utf8 = stackalloc byte[4];
        var w = new System.Text.Rune(cp).EncodeToUtf8(utf8);
        for (var i = 0; i < w; i++)
            Put(ref len, utf8[i]);
        _pos += consumed;
        return true;
    }

    private bool Hex4(int at, out int value)
    {
        value = 0;
        if (at + 4 > _n)
            return false;
        for (var i = 0; i < 4; i++)
        {
            var h = _s[at + i] switch
            {
                >= (byte)'0' and <= (byte)'9' and var d => d - '0',
                >= (byte)'a' and <= (byte)'f' and var d => d - 'a' + 10,
                >= (byte)'A' and <= (byte)'F' and var d => d - 'A' + 10,
                _ => -1,
            };
            if (h < 0)
                return false;
            // Shifts in four bits per digit, first digit highest: "00e9" gives 0xE9.
            value = (value << 4) | h;
        }
        return true;
    }

    private void Put(ref int len, ReadOnlySpan<byte> bytes)
    {
        // Doubling may not be enough for a long run: with 200 of 256 bytes used, 400 more need 600
        // and not 512.
        if (len + bytes.Length > _scratch.Length)
            System.Array.Resize(ref _scratch, Math.Max(_scratch.Length * 2, len + bytes.Length));
        bytes.CopyTo(_scratch.AsSpan(len));
        len += bytes.Length;
    }

    private void Put(ref int len, byte b)
    {
        if (len == _scratch.Length)
            System.Array.Resize(ref _scratch, _scratch.Length * 2);
        _scratch[len++] = b;
    }
}
