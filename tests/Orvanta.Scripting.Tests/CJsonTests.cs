/*
 * Checks JSON decoding and encoding by running Lua against a real runtime and comparing what comes
 * back to the host. The constructor loads both modules and two Lua helpers as globals, so each
 * test case starts from module defaults in a state of its own. Inputs go in as call arguments
 * through Call and CallFunction, or as Lua source pasted into a chunk by Eval and DoString.
 * Results return as long, double, bool, string or null, so an integer and a float of equal value
 * stay distinct. Failures are checked twice where the modules differ: cjson raises a
 * LuaScriptException carrying the caller's position, while cjson.safe returns nil and the bare
 * message.
 */
using Orvanta.Scripting;

namespace Orvanta.Scripting.Tests;

/// <summary>cjson and cjson.safe through the real runtime, case by case against what the C
/// module does: numbers in both number modes, strings and escapes, errors and their positions,
/// encoding choices, and every setting with its checks.</summary>
public sealed class CJsonTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so globals such as j and
    /// settings changed by one case don't reach another.
    /// </summary>
    private readonly LuaRuntime _lua = new();

    /// <summary>
    /// show puts the number kind in front of the value, so 1000 and 1000.0 read as 'integer 1000'
    /// and 'float 1000'; NaN is tested first because it is the one number unequal to itself.
    /// decodeWith sets the mode on a new instance and leaves the shared cjson alone. Its 'ok and
    /// show(r) or ...' form works because show returns a string, which Lua counts as true. As pcall
    /// calls decode directly, the error text has no line position.
    /// </summary>
    public CJsonTests() => _lua.DoString("""
        cjson = require 'cjson'
        safe = require 'cjson.safe'
        function show(v)
            local t = type(v)
            if t == 'number' then
                if v ~= v then return 'float nan' end
                if v == math.huge then return 'float inf' elseif v == -math.huge then return 'float -inf' end
                return math.type(v) .. ' ' .. string.format(math.type(v) == 'integer' and '%d' or '%.17g', v)
            elseif t == 'string' then return 'string ' .. v
            elseif v == cjson.null then return 'null'
            end
            return t
        end
        function decodeWith(invalid, text)
            local j = cjson.new()
            j.decode_invalid_numbers(invalid)
            local ok, r = pcall(j.decode, text)
            return ok and show(r) or 'error ' .. r
        end
        """, "setup");

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// The text goes after "return", so it must be an expression; a caller that needs statements
    /// wraps them in a function and calls it at once. Only the first result is kept, which is why
    /// tests use select(2, ...) to reach an error message.
    /// </summary>
    private object? Eval(string expr) => _lua.DoString("return " + expr, "json")[0];

    /// <summary>
    /// Passing the text as an argument rather than pasting it into source spares it a second round
    /// of Lua escapes. The cast requires the named function to return a string first, as decodeWith
    /// does on both of its paths.
    /// </summary>
    private string Call(string fn, params object?[] args) => (string)_lua.CallFunction(fn, args)![0]!;

    /// <summary>
    /// With invalid numbers off, refused text that starts with a digit or a minus is an invalid
    /// number ("0x1F", "-Infinity"), while a letter or a plus sign at the start makes it an invalid
    /// token ("inf", "+1").
    /// </summary>
    private const string InvalidNumber = "error Expected value but found invalid number at character 1";
    private const string InvalidToken = "error Expected value but found invalid token at character 1";

    /// <summary>
    /// The second column is the lenient result, the third the strict one. 9223372036854775807 is
    /// the largest 64-bit integer and stays one, while 12345678901234567890 overflows to a float;
    /// "-0" is a float because integers have no negative zero. A number ends where it stops making
    /// sense: "1e" reads 1 and then trips over the e at character 2. Likewise "[-0x]" leniently
    /// reads -0 and fails at the x, character 4, but strictly the whole number is refused where it
    /// starts, character 2.
    /// </summary>
    [Theory]
    [InlineData("16", "integer 16", "integer 16")]
    [InlineData("-7", "integer -7", "integer -7")]
    [InlineData("-0", "float -0", "float -0")]
    [InlineData("0.5", "float 0.5", "float 0.5")]
    [InlineData("1e3", "float 1000", "float 1000")]
    [InlineData("-2.5E-2", "float -0.025000000000000001", "float -0.025000000000000001")]
    [InlineData("12345678901234567890", "float 1.2345678901234567e+19", "float 1.2345678901234567e+19")]
    [InlineData("9223372036854775807", "integer 9223372036854775807", "integer 9223372036854775807")]
    [InlineData("1e400", "float inf", "float inf")]
    [InlineData("0x1F", "integer 31", InvalidNumber)]
    [InlineData("-0X10", "integer -16", InvalidNumber)]
    [InlineData("0x1.8p1", "float 3", InvalidNumber)]
    [InlineData("inf", "float inf", InvalidToken)]
    [InlineData("-Infinity", "float -inf", InvalidNumber)]
    [InlineData("NaN", "float nan", InvalidToken)]
    [InlineData("nan", "float nan", InvalidToken)]
    [InlineData("+1", "integer 1", InvalidToken)]
    [InlineData("007", "integer 7", InvalidNumber)]
    [InlineData("1.", "float 1", "float 1")]
    [InlineData("-.5", "float -0.5", "float -0.5")]
    [InlineData("2.e3", "float 2000", "float 2000")]
    [InlineData("0.e1", "float 0", "float 0")]
    [InlineData(".5", InvalidToken, InvalidToken)]
    [InlineData("-", InvalidNumber, InvalidNumber)]
    [InlineData("1e", "error Expected the end but found invalid token at character 2", "error Expected the end but found invalid token at character 2")]
    [InlineData("[1x]", "error Expected comma or array end but found invalid token at character 3",
        "error Expected comma or array end but found invalid token at character 3")]
    [InlineData("[-0x]", "error Expected comma or array end but found invalid token at character 4", "error Expected value but found invalid number at character 2")]
    [InlineData("-nan", "float nan", InvalidNumber)]
    [InlineData("infinite", "error Expected the end but found invalid token at character 4", InvalidToken)]
    [InlineData("[1,-inf]", "table", "error Expected value but found invalid number at character 4")]
    public void Numbers_read_leniently_by_default_and_strictly_when_invalid_numbers_are_off(string json, string on, string off)
    {
        // Both modes can run in one state because decodeWith creates an instance for each call, so
        // the first setting can't affect the second.
        Assert.Equal(on, Call("decodeWith", true, json));
        Assert.Equal(off, Call("decodeWith", false, json));
    }

    [Theory]
    [InlineData("\"a\\/b\"", "a/b")]
    [InlineData("\"\\b\\f\\n\\r\\t\\\"\\\\\"", "\b\f\n\r\t\"\\")]
    [InlineData("\"\\u00e9\\u4E2D\"", "é中")]
    [InlineData("\"\\ud83c\\udfb0!\"", "🎰!")]
    [InlineData("\"\\u0000x\"", "\0x")]
    [InlineData("\"tab\there\"", "tab\there")]
    [InlineData("\"caf\u00e9\"", "café")]
    [InlineData("[1]\0 anything after a zero byte", "table")]
    public void Strings_and_escapes_decode(string json, string expected)
    {
        var value = _lua.CallFunction("cjson.decode", json)![0];
        // A result that isn't a string is reported as "table", which only the zero-byte case
        // expects.
        Assert.Equal(expected, value is string s ? s : "table");
    }

    [Theory]
    [InlineData("", "Expected value but found T_END at character 1")]
    [InlineData("{", "Expected object key string but found T_END at character 2")]
    [InlineData("[1 2]", "Expected comma or array end but found T_NUMBER at character 4")]
    [InlineData("{\"a\" 1}", "Expected colon but found T_NUMBER at character 6")]
    [InlineData("{\"a\":1,}", "Expected object key string but found T_OBJ_END at character 8")]
    [InlineData("{\"a\":1}}", "Expected the end but found T_OBJ_END at character 8")]
    [InlineData("[true,]", "Expected value but found T_ARR_END at character 7")]
    [InlineData("[truex]", "Expected comma or array end but found invalid token at character 6")]
    [InlineData("@", "Expected value but found invalid token at character 1")]
    [InlineData("\"abc", "Expected value but found unexpected end of string at character 5")]
    [InlineData("[\"a\0b\"]", "Expected value but found unexpected end of string at character 4")]
    [InlineData("\"\\q\"", "Expected value but found invalid escape code at character 2")]
    [InlineData("\"ab\\", "Expected value but found invalid escape code at character 4")]
    [InlineData("\"\\ud800\"", "Expected value but found invalid unicode escape code at character 2")]
    [InlineData("\"x\\udc00\"", "Expected value but found invalid unicode escape code at character 3")]
    [InlineData("\"\\u12g4\"", "Expected value but found invalid unicode escape code at character 2")]
    [InlineData("[1] x", "Expected the end but found invalid token at character 5")]
    [InlineData("\0[\0]\0", "JSON parser does not support UTF-16 or UTF-32")]
    [InlineData("[\0\0\0", "JSON parser does not support UTF-16 or UTF-32")]
    public void Decode_errors_raise_at_the_caller_in_cjson_and_come_back_in_cjson_safe(string json, string message)
    {
        _lua.DoString("function dec(s) local v = cjson.decode(s) return v end function sdec(s) return safe.decode(s) end", "caller");
        var e = Assert.Throws<LuaScriptException>(() => _lua.CallFunction("dec", json));
        Assert.Equal("caller:1: " + message, e.LuaMessage);
        var r = _lua.CallFunction("sdec", json)!;
        Assert.Null(r[0]);
        Assert.Equal(message, r[1]);
    }

    [Fact]
    public void Nesting_deeper_than_the_decode_limit_is_refused_where_it_starts()
    {
        // The limit is 1000 by default, so the 1001st bracket is the one refused and its depth
        // equals its position; the next assertion shows that exactly 1000 levels pass.
        Assert.Equal("Found too many nested data structures (1001) at character 1001",
            Eval("select(2, safe.decode(string.rep('[', 1001) .. string.rep(']', 1001)))"));
        Assert.Equal("table", Eval("type(safe.decode(string.rep('[', 1000) .. string.rep(']', 1000)))"));
        // Objects and arrays count towards the same depth: in {"a":[[1]]} the brace is level 1,
        // the bracket at character 6 is level 2, and the one at 7 is level 3, over the limit of 2.
        Assert.Equal("Found too many nested data structures (3) at character 7",
            Eval("select(2, (function() local j = safe.new() j.decode_max_depth(2) return j.decode('{\"a\":[[1]]}') end)())"));
    }

    /// <summary>
    /// Gaps in an array become null as long as the table isn't too sparse. Floats get 14
    /// significant digits: 2^53 is 9007199254740992 and comes out as 9.007199254741e+15, and a
    /// whole float such as 2.0 loses its point. Integers are written in full, so math.maxinteger
    /// keeps its 19 digits. Slash and byte 127 are escaped, but é goes out as it is.
    /// </summary>
    [Theory]
    [InlineData("{}", "{}")]
    [InlineData("{1, 2, 3}", "[1,2,3]")]
    [InlineData("{1, nil, 3}", "[1,null,3]")]
    [InlineData("{[10] = 1}", "[null,null,null,null,null,null,null,null,null,1]")]
    [InlineData("{a = {b = {c = {true, false}}}}", "{\"a\":{\"b\":{\"c\":[true,false]}}}")]
    [InlineData("{x = cjson.null}", "{\"x\":null}")]
    [InlineData("{[1.5] = 'k'}", "{\"1.5\":\"k\"}")]
    [InlineData("nil", "null")]
    [InlineData("'a/b \"q\" \\\\ \\n \\1 \\127 é'", "\"a\\/b \\\"q\\\" \\\\ \\n \\u0001 \\u007f é\"")]
    [InlineData("'\\0'", "\"\\u0000\"")]
    [InlineData("1/3", "0.33333333333333")]
    [InlineData("2.0", "2")]
    [InlineData("-0.0", "-0")]
    [InlineData("1e-5", "1e-05")]
    [InlineData("1e15", "1e+15")]
    [InlineData("123456789012.5", "123456789012.5")]
    [InlineData("2^53", "9.007199254741e+15")]
    [InlineData("math.maxinteger", "9223372036854775807")]
    [InlineData("math.mininteger", "-9223372036854775808")]
    [InlineData("{-12345678901234.0, 123456789012345.0, 1e15}", "[-12345678901234,1.2345678901234e+14,1e+15]")]
    public void Encode_writes_what_the_module_writes(string lua, string json)
        => Assert.Equal(json, Eval("cjson.encode(" + lua + ")"));

    /// <summary>
    /// A table is too sparse when its highest index exceeds both 10 and twice its item count, the
    /// default settings. {[20] = 1} has one item, and 20 is more than 10 and more than 2, so it
    /// fails; {[10] = 1} in the cases above just passes. io.stdout is refused although cjson.null,
    /// also a userdata, is written as null.
    /// </summary>
    [Theory]
    [InlineData("{[20] = 1}", "Cannot serialise table: excessively sparse array")]
    [InlineData("{print}", "Cannot serialise function: type not supported")]
    [InlineData("{coroutine.create(print)}", "Cannot serialise thread: type not supported")]
    [InlineData("io.stdout", "Cannot serialise userdata: type not supported")]
    [InlineData("{[true] = 1}", "Cannot serialise boolean: table key must be a number or string")]
    [InlineData("{[{}] = 1, x = 1}", "Cannot serialise table: table key must be a number or string")]
    [InlineData("0/0", "Cannot serialise number: must not be NaN or Inf")]
    [InlineData("{n = -math.huge}", "Cannot serialise number: must not be NaN or Inf")]
    public void Encode_errors_raise_in_cjson_and_come_back_in_cjson_safe(string lua, string message)
    {
        // The local keeps this from being a tail call; tail calls have a test of their own further
        // down.
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString("local s = cjson.encode(" + lua + ") return s", "caller"));
        Assert.Equal("caller:1: " + message, e.LuaMessage);
        var r = _lua.DoString("return safe.encode(" + lua + ")");
        Assert.Null(r[0]);
        Assert.Equal(message, r[1]);
    }

    /// <summary>
    /// The mode also governs keys: an infinite key is written as the quoted text "inf" or "null",
    /// since an object key has to be a string.
    /// </summary>
    [Theory]
    [InlineData("off", "{0/0, math.huge, -math.huge}", "error Cannot serialise number: must not be NaN or Inf")]
    [InlineData("on", "{0/0, math.huge, -math.huge}", "[nan,inf,-inf]")]
    [InlineData("null", "{0/0, math.huge, -math.huge}", "[null,null,null]")]
    [InlineData("on", "{[math.huge] = 1}", "{\"inf\":1}")]
    [InlineData("null", "{[math.huge] = 1}", "{\"null\":1}")]
    public void Invalid_numbers_are_written_as_the_mode_says(string mode, string lua, string expected)
    {
        // The instance comes from cjson.safe so that a refusal arrives as nil plus a message. That
        // lets the next line pick with 'r or ...', as encoded text counts as true in Lua.
        _lua.DoString($"j = safe.new() j.encode_invalid_numbers('{mode}')");
        Assert.Equal(expected, Eval($"(function() local r, e = j.encode({lua}) return r or 'error ' .. e end)()"));
    }

    /// <summary>
    /// Calling a setting without arguments reads it. A nil leaves its value as it was, so ('on',
    /// nil, 0) gives true 2 0, yet a surplus nil still counts as an argument too many. Numeric
    /// strings are converted. A number out of range is reported as argument #1 even when it came
    /// second, as with (true, -1), whereas a wrong type is reported under its real place. 2^31 is
    /// one above the highest depth accepted.
    /// </summary>
    [Theory]
    [InlineData("encode_sparse_array()", "false 2 10")]
    [InlineData("encode_sparse_array(true, 3, 5)", "true 3 5")]
    [InlineData("encode_sparse_array('on', nil, 0)", "true 2 0")]
    [InlineData("encode_sparse_array(true, -1)", "error bad argument #1 to 'encode_sparse_array' (expected integer between 0 and 2147483647)")]
    [InlineData("encode_sparse_array(true, 2, 'x')", "error bad argument #3 to 'encode_sparse_array' (number expected, got string)")]
    [InlineData("encode_sparse_array(false, 2, 10, 1)", "error bad argument #4 to 'encode_sparse_array' (found too many arguments)")]
    [InlineData("encode_sparse_array('yes')", "error bad argument #1 to 'encode_sparse_array' (invalid option 'yes')")]
    [InlineData("encode_sparse_array({})", "error bad argument #1 to 'encode_sparse_array' (string expected, got table)")]
    [InlineData("encode_max_depth()", "1000")]
    [InlineData("encode_max_depth('7')", "7")]
    [InlineData("encode_max_depth(0)", "error bad argument #1 to 'encode_max_depth' (expected integer between 1 and 2147483647)")]
    [InlineData("encode_max_depth(1.5)", "error bad argument #1 to 'encode_max_depth' (number has no integer representation)")]
    [InlineData("encode_max_depth(true)", "error bad argument #1 to 'encode_max_depth' (number expected, got boolean)")]
    [InlineData("decode_max_depth()", "1000")]
    [InlineData("decode_max_depth(2^31)", "error bad argument #1 to 'decode_max_depth' (expected integer between 1 and 2147483647)")]
    [InlineData("encode_number_precision()", "14")]
    [InlineData("encode_number_precision(1)", "1")]
    [InlineData("encode_number_precision(15)", "error bad argument #1 to 'encode_number_precision' (expected integer between 1 and 14)")]
    [InlineData("encode_number_precision(3, 4)", "error bad argument #2 to 'encode_number_precision' (found too many arguments)")]
    [InlineData("encode_invalid_numbers()", "false")]
    [InlineData("encode_invalid_numbers(true)", "true")]
    [InlineData("encode_invalid_numbers('null')", "null")]
    [InlineData("encode_invalid_numbers('off')", "false")]
    [InlineData("encode_invalid_numbers('maybe')", "error bad argument #1 to 'encode_invalid_numbers' (invalid option 'maybe')")]
    [InlineData("decode_invalid_numbers()", "true")]
    [InlineData("decode_invalid_numbers('off')", "false")]
    [InlineData("decode_invalid_numbers('null')", "error bad argument #1 to 'decode_invalid_numbers' (invalid option 'null')")]
    [InlineData("encode_keep_buffer()", "true")]
    [InlineData("encode_keep_buffer(false)", "false")]
    [InlineData("encode_keep_buffer(nil, nil)", "error bad argument #2 to 'encode_keep_buffer' (found too many arguments)")]
    public void Settings_return_their_values_and_check_their_arguments(string call, string expected)
    {
        // the settings raise in cjson.safe too
        foreach (var module in new[] { "cjson", "safe" })
        {
            // A new instance for each call means defaults are read untouched. table.pack records
            // the count in n, and tostring is needed because table.concat refuses booleans and
            // nil. Joining starts at 2 to skip pcall's own flag. The gsub drops the chunk position
            // so that the expected texts hold only the message.
            var got = _lua.DoString($$"""
                local j = {{module}}.new()
                local r = table.pack(pcall(function() return j.{{call}} end))
                if not r[1] then return 'error ' .. r[2]:gsub('^config:%d+: ', '') end
                for i = 2, r.n do r[i] = tostring(r[i]) end
                return table.concat(r, ' ', 2, r.n)
                """, "config")[0];
            Assert.Equal(expected, got);
        }
    }

    [Fact]
    public void Settings_change_what_their_instance_does_and_no_other()
    {
        // These go to j alone; the assertions on cjson below would fail if instances shared their
        // settings.
        _lua.DoString("""
            j = cjson.new()
            j.encode_sparse_array(true)
            j.encode_number_precision(3)
            j.decode_invalid_numbers(false)
            j.encode_keep_buffer(false)
            """);
        Assert.Equal("{\"20\":1}", Eval("j.encode({[20] = 1})"));
        Assert.Equal("[0.333]", Eval("j.encode({1/3})"));
        // The same call runs again because j does not keep its buffer: the second encode must work
        // after the first has finished with its own.
        Assert.Equal("[0.333]", Eval("j.encode({1/3})"));
        // A ratio of 0 is accepted, and index 3 lies within the default safe limit of 10, so the
        // two gaps are filled with null.
        Assert.Equal("[null,null,3]", Eval("(function() local k = cjson.new() k.encode_sparse_array(false, 0) return k.encode({[3] = 3}) end)()"));
        Assert.Equal("[0.33333333333333]", Eval("cjson.encode({1/3})"));
        // Lua integers reach the host as long, so the expected value has to be 31L; a boxed int 31
        // would not be equal.
        Assert.Equal(31L, Eval("cjson.decode('0x1f')"));
        Assert.Equal(false, Eval("pcall(j.decode, '0x1f')"));
        // {{{1}}} is three tables deep, one more than the limit, and the number in the message is
        // the depth reached.
        Assert.Equal("Cannot serialise, excessive nesting (3)",
            Eval("(function() local k = safe.new() k.encode_max_depth(2) return select(2, k.encode({{{1}}})) end)()"));
    }

    // a wrong number of arguments raises in cjson.safe too; a wrong type comes back from it
    // under no name, as the C module's inner call gives it
    [Theory]
    [InlineData("cjson.encode()", "bad argument #1 to 'encode' (expected 1 argument)", true)]
    [InlineData("cjson.encode(1, 2)", "bad argument #1 to 'encode' (expected 1 argument)", true)]
    [InlineData("cjson.decode()", "bad argument #1 to 'decode' (expected 1 argument)", true)]
    [InlineData("cjson.decode('1', '2')", "bad argument #1 to 'decode' (expected 1 argument)", true)]
    [InlineData("cjson.decode({})", "bad argument #1 to 'decode' (string expected, got table)", false)]
    [InlineData("cjson.decode(nil)", "bad argument #1 to 'decode' (string expected, got nil)", false)]
    public void Bad_arguments_to_the_conversions(string call, string message, bool safeRaises)
    {
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString(call, "caller"));
        Assert.Equal("caller:1: " + message, e.LuaMessage);
        var safeCall = call.Replace("cjson.", "safe.", StringComparison.Ordinal);
        if (safeRaises)
        {
            e = Assert.Throws<LuaScriptException>(() => _lua.DoString("return " + safeCall, "caller"));
            Assert.Equal("caller:1: " + message, e.LuaMessage);
        }
        else
        {
            // cjson.safe gives nil and a message without a position, and the function name in it
            // is '?'. An explicit nil takes this path too: it counts as one argument of the wrong
            // type, while an empty argument list is a wrong count and raises.
            Assert.Equal(new object?[] { null, message.Replace("'decode'", "'?'", StringComparison.Ordinal) },
                _lua.DoString("return " + safeCall));
        }
    }

    // the C function keeps its caller's frame even when tail-called, so the line is the caller's
    [Theory]
    [InlineData("local function f(s)\n  return cjson.decode(s)\nend\nreturn f('[1,')", "caller:2: ")]
    [InlineData("return cjson.decode('[1,')", "caller:1: ")]
    [InlineData("local function f(s)\n  return cjson.encode(s)\nend\nreturn f(print)", "caller:2: ")]
    [InlineData("local function f()\n  return safe.encode(1, 2)\nend\nreturn f()", "caller:2: ")]
    public void Errors_name_the_line_of_the_call_even_from_a_tail_call(string chunk, string position)
    {
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString(chunk, "caller"));
        Assert.StartsWith(position, e.LuaMessage, StringComparison.Ordinal);
        // under pcall the caller is pcall itself, which has no line
        Assert.Equal("Expected value but found T_END at character 4", _lua.DoString("return select(2, pcall(cjson.decode, '[1,'))")[0]);
    }

    [Fact]
    public void A_failed_call_leaves_the_function_ready_for_the_next()
    {
        // Each '[' fails with an array still open. The two decodes afterwards, on the same
        // function, would show it if that unfinished state were carried over.
        Assert.Equal(new object?[] { 3L, true, 2L }, _lua.DoString("""
            local fails = 0
            for i = 1, 3 do
                if not pcall(cjson.decode, '[') then fails = fails + 1 end
            end
            return fails, cjson.decode('[true]')[1], #cjson.decode('[1, 2]')
            """));
    }

    [Fact]
    public void Module_fields_and_new_instances()
    {
        Assert.Equal("cjson 2.1.0 cjson 2.1.0", Eval("cjson._NAME .. ' ' .. cjson._VERSION .. ' ' .. safe._NAME .. ' ' .. safe._VERSION"));
        // The null value is one and the same for both modules and for new instances, so scripts
        // can compare any decoded null with cjson.null.
        Assert.Equal(true, Eval("type(cjson.null) == 'userdata' and cjson.decode('null') == cjson.null and safe.null == cjson.null"));
        Assert.Equal(true, Eval("cjson.new() ~= cjson and cjson.new().null == cjson.null and cjson.new().encode ~= cjson.encode"));
        // an instance made from cjson.safe is safe too
        Assert.Equal(true, Eval("safe.new().decode('[') == nil"));
        // The same input as the line above, but from a cjson instance it raises, so pcall's first
        // result is false.
        Assert.Equal(false, Eval("pcall(cjson.new().decode, '[')"));
        // A number is accepted where a string is wanted: 123 is turned into the text "123" and
        // decoded back to an integer.
        Assert.Equal(123L, Eval("cjson.decode(123)"));
    }

    [Fact]
    public void Round_trips_keep_nesting_arrays_null_unicode_and_number_kinds()
    {
        _lua.DoString("""
            local src = '{"list":[1,2.5,-3,1e3,"x"],"obj":{"deep":{"deeper":[[],{}]}},"nul":null,"u":"\\u00e9\\u4e2d\\ud83c\\udfb0","t":true}'
            v = cjson.decode(src)
            back = cjson.decode(cjson.encode(v))
            """);
        Assert.Equal("integer", Eval("math.type(back.list[1])"));
        Assert.Equal(2.5, Eval("back.list[2]"));
        Assert.Equal(-3L, Eval("back.list[3]"));
        // This looks at v, not back: 1e3 decodes to a float but is encoded as 1000, so after the
        // round trip it would be an integer.
        Assert.Equal("float", Eval("math.type(v.list[4])"));
        Assert.Equal("x", Eval("back.list[5]"));
        Assert.Equal(true, Eval("back.nul == cjson.null"));
        Assert.Equal("é中🎰", Eval("back.u"));
        Assert.Equal(true, Eval("back.t"));
        // as in the module, an empty array comes back as an empty table, written as {}
        Assert.Equal("[{},{}]", Eval("cjson.encode(back.obj.deep.deeper)"));
    }
}
