/*
 * Runs small Lua scripts through our cjson and the C module and requires equal output. Chunks
 * supplies a title and a script for each case, and the test puts Prelude in front and hands the
 * whole to OracleScript.AssertSame. The scripts assert nothing themselves: Prelude's helpers catch
 * each error and print it like a result, so one failing call does not end the script and its
 * message is compared too.
 */
namespace Orvanta.Scripting.Tests;

/// <summary>cjson and cjson.safe beside Debian's lua-cjson 2.1.0 under the reference Lua: the
/// same chunks, the same printed results. Numbers print as %.14g, since the C module reads every
/// number as a float where ours keeps integers exact (on purpose).</summary>
public sealed class CJsonOracleTests
{
    /// <summary>
    /// show makes values comparable as text: table keys are sorted because pairs has no fixed
    /// order, null is tested first because its own text would be an address, and control characters
    /// become decimal codes, a newline "\10". named prints pcall's status and then each result,
    /// with r.n keeping nils: decoding '[1]' under that name prints "[1]boolean true {1=1}". The
    /// blank last line matters, since it ends the text with a newline and keeps the chunk from
    /// running into the final "end".
    /// </summary>
    private const string Prelude = """
        local cjson = require 'cjson'
        local safe = require 'cjson.safe'
        local function show(v)
          local t = type(v)
          if v == cjson.null then return 'null'
          elseif t == 'number' then
            if v ~= v then return tostring(v) end
            return string.format('%.14g', v)
          elseif t == 'table' then
            local keys = {}
            for k in pairs(v) do keys[#keys + 1] = k end
            table.sort(keys, function(a, b) return tostring(a) < tostring(b) end)
            local parts = {}
            for _, k in ipairs(keys) do parts[#parts + 1] = show(k) .. '=' .. show(v[k]) end
            return '{' .. table.concat(parts, ',') .. '}'
          elseif t == 'string' then
            return 'string ' .. v:gsub('%c', function(c) return '\\' .. c:byte() end)
          end
          return t .. ' ' .. tostring(v)
        end
        local function named(name, ...)
          local r = table.pack(pcall(...))
          for i = 1, r.n do r[i] = show(r[i]) end
          print(name .. table.concat(r, ' ', 1, r.n))
        end
        local function try(...) named('', ...) end

        """;

    public static TheoryData<string, string> Chunks() => new()
    {
        { "a bad setting names the function as the caller reached it, '?' when nothing does", """
            try(function() return cjson.encode_max_depth(0) end)
            try(function() local r = cjson.decode_max_depth("x") return r end)
            try(cjson.encode_number_precision, 15)
            try(safe.encode_sparse_array, "maybe")
            local fresh = cjson.new()
            try(fresh.encode_keep_buffer, nil, true)
            try(function() local r = fresh.encode_invalid_numbers(-2) return r end)
            local f = cjson.decode_invalid_numbers
            try(function() local r = f(true, false) return r end)
            try(function() local r = f({}) return r end)
            try(function() local r = cjson.encode_sparse_array(true, 1.5) return r end)
            """ },
        { "errors raised in a tail call name the caller's line", """
            local function f(s)
              return cjson.decode(s)
            end
            local function g(v)
              return cjson.encode(v)
            end
            try(function() return f('[1,') end)
            try(function() return g(print) end)
            try(function() return cjson.decode('{"a" 1}') end)
            try(function() local r = cjson.decode('[1,') return r end)
            try(cjson.decode, '[1,')
            try(function() return cjson.new().decode('"abc') end)
            try(function() return cjson.encode_max_depth(0) end)
            """ },
        { "cjson.safe raises on a wrong argument count and returns the rest", """
            try(function() return safe.encode(1, 2) end)
            try(function() return safe.encode() end)
            try(function() return safe.decode() end)
            try(function() return safe.decode("1", "2") end)
            try(function() return safe.decode({}) end)
            try(function() return safe.decode(true) end)
            try(safe.decode, nil)
            try(function() return safe.decode('[1,') end)
            try(function() return safe.encode(print) end)
            try(function() return safe.encode_number_precision(20) end)
            try(function() return cjson.decode({}) end)
            try(function() return cjson.decode() end)
            try(function() local e = cjson.encode return e(1, 2) end)
            """ },
        { "numbers with invalid numbers off", """
            cjson.decode_invalid_numbers(false)
            for _, t in ipairs { '[1.]', '[-.5]', '[2.e3]', '[0.e1]', '[1x]', '[1e]', '[1.e]', '[1e5x]', '[.5]', '[01]', '[-01]',
                '[00]', '[-]', '[-.]', '[- 5]', '[0x10]', '[-0x1]', '[0x]', '[-0x]', '[-0]', '[1.5e+3]', '[1E2]', '[1e+]',
                '[Infinity]', '[-Infinity]', '[-inf]', '[NaN]', '[-nan]', '[+1]', '[1.5.5]', '[1-2]', '1x', '-', '01', '[1e400]' } do
              named(t, cjson.decode, t)
            end
            """ },
        { "numbers with invalid numbers on", """
            for _, t in ipairs { '[1.]', '[-.5]', '[1x]', '[01]', '[00]', '[-]', '[0x10]', '[-0x1]', '[0X1p4]', '[0x]', '[-0x]',
                '[Infinity]', '[-Infinity]', '[-inf]', '[+5]', '[1e+]', '1x', '01' } do
              named(t, cjson.decode, t)
            end
            """ },
        { "nan and infinity", """
            print(tostring(cjson.decode('NaN')), tostring(cjson.decode('-NaN')), tostring(cjson.decode('[nan]')[1]))
            print(tostring(cjson.decode('inf')), tostring(cjson.decode('-Infinity')))
            try(cjson.encode, cjson.decode('[NaN]'))
            cjson.encode_invalid_numbers(true)
            print(cjson.encode(cjson.decode('[NaN, -nan, inf, -Infinity]')), cjson.encode(0/0), cjson.encode(-(0/0)))
            cjson.encode_invalid_numbers('null')
            print(cjson.encode({ 1, 0/0, math.huge }))
            """ },
        { "strings, escapes and structure", """
            for _, t in ipairs { '"a\\u00e9\\ud83d\\ude00"', '"\\ud800"', '"\\x"', '"tab\\there"', '"\\/\\b\\f\\n\\r"', '"a', '[1,2,]',
                '{"a":1,}', '{"a":[true,false,null]}', '{1:2}', '[[[]]]', '  [ 1 , 2 ]  ', '', ' ', '[', ']', 'nul', 'true x' } do
              named(t, cjson.decode, t)
            end
            for _, v in ipairs { 'a"b\\c/d\n\1\127', { 1, 2, 3 }, { [1] = 'x', [3] = 'y' }, { 0.1, 1 / 3, 1e300, -5, 123456789012 },
                {}, { {} }, { a = { 1 } }, true, cjson.null } do
              try(cjson.encode, v)
            end
            try(cjson.encode, { [1] = 1, [20] = 2 })
            try(cjson.encode, { [0.5] = 1 })
            """ },
    };

    /// <summary>
    /// Each pair from Chunks becomes a test of its own, so a difference is reported under the title
    /// of its chunk.
    /// </summary>
    [Theory]
    [MemberData(nameof(Chunks))]
    public void Chunks_print_what_they_print_with_the_C_module(string what, string chunk)
    {
        // The title is not part of the script; it serves to tell the cases apart in the test's
        // name, and this check makes use of the parameter.
        Assert.NotEmpty(what);
        // Joined into one script because Prelude's helpers are locals, which a separately loaded
        // chunk could not see. Line numbers in error messages therefore count Prelude's lines as
        // well, equally on both sides. Changing Prelude affects every case.
        OracleScript.AssertSame(Prelude + chunk);
    }
}
