/*
 * Checks the modules that scripts load with require: that each can be loaded afresh, that bit
 * works on signed 32-bit values, and that socket.core tells the time. Each test evaluates a short
 * Lua expression in its own runtime and compares the returned host values, where Lua integers
 * arrive as long. Bad arguments must surface as LuaScriptException with the usual Lua wording.
 */
using Orvanta.Scripting;

namespace Orvanta.Scripting.Tests;

public sealed class NativeModuleTests : IDisposable
{
    private readonly LuaRuntime _lua = new();

    public void Dispose() => _lua.Dispose();

    [Theory]
    [InlineData("cjson")]
    [InlineData("cjson.safe")]
    [InlineData("bit")]
    [InlineData("socket.core")]
    [InlineData("mime.core")]
    [InlineData("lpeg")]
    [InlineData("re")]
    [InlineData("pb")]
    [InlineData("sproto.core")]
    public void Native_modules_load_again_after_package_loaded_is_cleared(string name)
    {
        // A second load must give a new module table with its settings back at their defaults: the
        // precision set to 3 on the first table has to read 14 on the second. Modules without that
        // function pass the fresh check at once. The loader must also stay in package.preload, or
        // the second require would find nothing there.
        var r = _lua.DoString($"""
            local first = require '{name}'
            if first.encode_number_precision then first.encode_number_precision(3) end
            package.loaded['{name}'] = nil
            local again = require '{name}'
            local fresh = again.encode_number_precision == nil or again.encode_number_precision() == 14
            return first ~= again, require '{name}' == again, type(package.preload['{name}']), fresh
            """);
        Assert.Equal(new object?[] { true, true, "function", true }, r);
    }

    /// <summary>
    /// Results are signed, so 0xffffffff reads as -1. Shift counts use their low five bits: a shift
    /// by 33 acts as a shift by 1. Halves round to the even neighbour, 2.5 to 2 and 3.5 to 4. For
    /// tohex, a negative digit count asks for upper case, and counts above 8 give 8 digits.
    /// </summary>
    [Theory]
    [InlineData("bit.band(0xff, 0x0f)", 15L)]
    [InlineData("bit.bor(1, 2, 4)", 7L)]
    [InlineData("bit.bxor(5, 1)", 4L)]
    [InlineData("bit.bxor(2^32 + 5, 1)", 4L)]
    [InlineData("bit.bnot(0)", -1L)]
    [InlineData("bit.lshift(1, 31)", int.MinValue)]
    [InlineData("bit.lshift(1, 32)", 1L)]
    [InlineData("bit.lshift(1, 33)", 2L)]
    [InlineData("bit.rshift(-1, 28)", 15L)]
    [InlineData("bit.rshift(0x80000000, 31)", 1L)]
    [InlineData("bit.arshift(0x80000000, 31)", -1L)]
    [InlineData("bit.arshift(-16, 2)", -4L)]
    [InlineData("bit.rol(0x80000001, 1)", 3L)]
    [InlineData("bit.ror(1, 1)", int.MinValue)]
    [InlineData("bit.tobit(0xffffffff)", -1L)]
    [InlineData("bit.tobit(0xffffffff + 1)", 0L)]
    [InlineData("bit.tobit(2^31)", int.MinValue)]
    [InlineData("bit.tobit(-2^31 - 1)", int.MaxValue)]
    [InlineData("bit.tobit(2.5)", 2L)]
    [InlineData("bit.tobit(3.5)", 4L)]
    [InlineData("bit.tobit(2^40 + 7)", 7L)]
    [InlineData("bit.bswap(0x12345678)", 0x78563412L)]
    [InlineData("bit.bswap(0xff)", -16777216L)]
    [InlineData("bit.band('0xff', '15')", 15L)]
    [InlineData("bit.tobit('4294967297')", 1L)]
    [InlineData("bit.bnot(' 0 ')", -1L)]
    [InlineData("bit.tohex(255)", "000000ff")]
    [InlineData("bit.tohex(-1)", "ffffffff")]
    [InlineData("bit.tohex(-1, -4)", "FFFF")]
    [InlineData("bit.tohex(0x21, 4)", "0021")]
    [InlineData("bit.tohex(0x87654321, 4)", "4321")]
    [InlineData("bit.tohex(1, 9)", "00000001")]
    [InlineData("bit.tohex(0xabc, -9)", "00000ABC")]
    [InlineData("bit.tohex(255, 0)", "")]
    [InlineData("bit.tohex('255', '2')", "ff")]
    [InlineData("require('bit') == bit", true)]
    public void Bit_operations_wrap_to_32_bits(string expr, object expected)
    {
        var actual = _lua.DoString("return " + expr)[0];
        // int.MinValue and int.MaxValue are boxed as int in the attributes, and a boxed int does
        // not equal a boxed long, so they are widened first.
        Assert.Equal(expected is int i ? (long)i : expected, actual);
    }

    /// <summary>
    /// A missing argument reads 'no value' and an explicit nil reads 'nil'. tohex may be called
    /// without its digit count, yet refuses a nil passed for it.
    /// </summary>
    [Theory]
    [InlineData("bit.band(1, 'x')", "b:1: bad argument #2 to 'band' (number expected, got string)")]
    [InlineData("bit.bor()", "b:1: bad argument #1 to 'bor' (number expected, got no value)")]
    [InlineData("bit.tohex(1, nil)", "b:1: bad argument #2 to 'tohex' (number expected, got nil)")]
    [InlineData("bit.lshift(1)", "b:1: bad argument #2 to 'lshift' (number expected, got no value)")]
    public void Bad_bit_arguments_are_script_errors(string call, string message)
    {
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString(call, "b"));
        Assert.Equal(message, e.LuaMessage);
    }

    [Fact]
    public void Socket_core_gives_the_time()
    {
        var now = (double)_lua.DoString("return require('socket.core').gettime()")[0]!;
        // Five seconds either way allow for a slow run and for ToUnixTimeSeconds dropping the
        // fraction.
        Assert.InRange(now, DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 5, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 5);
    }
}
