using Orvanta.Scripting;

namespace Orvanta.Scripting.Tests;

public sealed class NativeModuleTests : IDisposable
{
    private readonly LuaRuntime _lua = new();

    public NativeModuleTests() => _lua.DoString("cjson = require 'cjson' safe = require 'cjson.safe'");

    public void Dispose() => _lua.Dispose();

    private object? Eval(string expr) => _lua.DoString("return " + expr, "json")[0];

    [Theory]
    [InlineData("{}", "{}")]
    [InlineData("{1, 2, 3}", "[1,2,3]")]
    [InlineData("{1, nil, 3}", "[1,null,3]")]
    [InlineData("{[1] = 'a', [3] = 'c'}", "[\"a\",null,\"c\"]")]
    [InlineData("{a = {b = {c = {true, false}}}}", "{\"a\":{\"b\":{\"c\":[true,false]}}}")]
    [InlineData("{x = cjson.null}", "{\"x\":null}")]
    [InlineData("{[1] = 1, [2.0] = 2}", "[1,2]")]
    [InlineData("{n = 3, f = 0.5, big = 1e20, neg = -7, third = 1/3, whole = 2.0}", null)]
    [InlineData("'a/b \"q\" \\\\ \\n \\1 é'", "\"a\\/b \\\"q\\\" \\\\ \\n \\u0001 é\"")]
    [InlineData("{[10] = 1}", "[null,null,null,null,null,null,null,null,null,1]")]
    public void Encode_writes_what_the_usual_module_writes(string lua, string? json)
    {
        string encoded = (string)Eval("cjson.encode(" + lua + ")")!;
        if (json is not null)
        {
            Assert.Equal(json, encoded);
            return;
        }
        // key order is the table's own; compare the fields
        foreach (string part in new[] { "\"n\":3", "\"f\":0.5", "\"big\":1e+20", "\"neg\":-7", "\"third\":0.33333333333333", "\"whole\":2" })
            Assert.Contains(part, encoded);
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
        Assert.Equal("float", Eval("math.type(v.list[4])"));
        // a whole float is written without a fraction, so it comes back as an integer
        Assert.Equal("1000", Eval("cjson.encode(v.list[4])"));
        Assert.Equal("x", Eval("back.list[5]"));
        Assert.Equal(true, Eval("back.nul == cjson.null and type(cjson.null) == 'userdata'"));
        Assert.Equal("é中🎰", Eval("back.u"));
        Assert.Equal(true, Eval("back.t"));
        Assert.Equal("{}", Eval("cjson.encode(back.obj.deep.deeper[1])"));
        // as in the usual module, an empty array comes back as an empty table, written as {}
        Assert.Equal("[{},{}]", Eval("cjson.encode(back.obj.deep.deeper)"));
    }

    [Theory]
    [InlineData("", "Expected value but found T_END at character 1")]
    [InlineData("{", "Expected object key string but found T_END at character 2")]
    [InlineData("[1 2]", "Expected comma or array end but found T_NUMBER at character 4")]
    [InlineData("{\"a\" 1}", "Expected colon but found T_NUMBER at character 6")]
    [InlineData("{\"a\":1,}", "Expected object key string but found T_OBJ_END at character 8")]
    [InlineData("@", "Expected value but found invalid token at character 1")]
    [InlineData("\"abc", "Expected value but found unexpected end of string at character 1")]
    [InlineData("\"\\q\"", "Expected value but found invalid escape code at character 2")]
    [InlineData("\"\\ud800\"", "Expected value but found invalid unicode escape code at character 2")]
    [InlineData("[1] x", "Expected the end but found invalid token at character 5")]
    public void Decode_errors_raise_in_cjson_and_return_in_cjson_safe(string json, string message)
    {
        _lua.DoString("function dec(s) return cjson.decode(s) end function sdec(s) return safe.decode(s) end");
        var e = Assert.Throws<LuaScriptException>(() => _lua.CallFunction("dec", json));
        Assert.EndsWith(message, e.LuaMessage);
        object?[] r = _lua.CallFunction("sdec", json)!;
        Assert.Null(r[0]);
        Assert.Equal(message, r[1]);
    }

    [Theory]
    [InlineData("{[20] = 1}", "Cannot serialise table: excessively sparse array")]
    [InlineData("{print}", "Cannot serialise function: type not supported")]
    [InlineData("{[true] = 1}", "Cannot serialise table: table key must be a number or string")]
    [InlineData("0/0", "Cannot serialise number: must not be NaN or Infinity")]
    public void Encode_errors(string lua, string message)
    {
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString("return cjson.encode(" + lua + ")"));
        Assert.EndsWith(message, e.LuaMessage);
        Assert.Equal(message, _lua.DoString("local r, m = safe.encode(" + lua + ") return m")[0]);
    }

    [Fact]
    public void Settings_are_per_instance()
    {
        _lua.DoString("j = cjson.new() j.encode_sparse_array(true) j.encode_number_precision(3)");
        Assert.Equal("{\"20\":1}", Eval("j.encode({[20] = 1})"));
        Assert.Equal("[0.333]", Eval("j.encode({1/3})"));
        Assert.Equal("[0.33333333333333]", Eval("cjson.encode({1/3})"));
        Assert.Throws<LuaScriptException>(() => _lua.DoString("cjson.encode_max_depth(2) cjson.encode({{{1}}})"));
    }

    [Theory]
    [InlineData("bit.band(0xff, 0x0f)", 15L)]
    [InlineData("bit.bor(1, 2, 4)", 7L)]
    [InlineData("bit.bxor(5, 1)", 4L)]
    [InlineData("bit.bnot(0)", -1L)]
    [InlineData("bit.lshift(1, 31)", int.MinValue)]
    [InlineData("bit.rshift(-1, 28)", 15L)]
    [InlineData("bit.arshift(-16, 2)", -4L)]
    [InlineData("bit.rol(0x80000001, 1)", 3L)]
    [InlineData("bit.tobit(0xffffffff + 1)", 0L)]
    [InlineData("bit.tobit(2.5)", 2L)]
    [InlineData("bit.bswap(0x12345678)", 0x78563412L)]
    [InlineData("bit.tohex(255)", "000000ff")]
    [InlineData("bit.tohex(-1, -4)", "FFFF")]
    [InlineData("require('bit') == bit", true)]
    public void Bit_operations(string expr, object expected)
    {
        object? actual = _lua.DoString("return " + expr)[0];
        Assert.Equal(expected is int i ? (long)i : expected, actual);
    }

    [Fact]
    public void Bad_bit_argument_is_a_script_error()
    {
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString("bit.band(1, 'x')", "b"));
        Assert.Equal("b:1: bad argument #2 to 'band' (number expected, got string)", e.LuaMessage);
    }

    [Fact]
    public void Socket_core_gives_the_time()
    {
        double now = (double)_lua.DoString("return require('socket.core').gettime()")[0]!;
        Assert.InRange(now, DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 5, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 5);
    }
}
