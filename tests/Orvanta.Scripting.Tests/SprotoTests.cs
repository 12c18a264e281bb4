/*
 * Tests the sproto.core module from Lua: encoding and decoding, packing, protocol lookup and its
 * error messages. The constructor runs the Schema chunk, which builds a binary schema by hand and
 * leaves core, sp, Person, Data and hex as globals in the runtime; the tests' own chunks rely on
 * them. Byte results are turned into hex text inside Lua before they reach C#, because a Lua
 * string handed over as a C# string does not keep bytes that are not UTF-8. In the expected bytes,
 * as in the schema's record function, numbers are little-endian.
 */
namespace Orvanta.Scripting.Tests;

public sealed class SprotoTests : IDisposable
{
    private readonly LuaRuntime _lua = new();

    // The schema as the sproto parser writes it: a group of types and protocols, each a record
    // in the wire format, put together here field by field.
    private const string Schema = """
        local function u16(n) return string.pack("<I2", n) end
        local function u32(n) return string.pack("<I4", n) end
        local function record(fields)
            local header, data, last = {}, {}, -1
            for _, f in ipairs(fields) do
                local tag, v = f[1], f[2]
                if tag - last > 1 then header[#header + 1] = u16((tag - last - 1) * 2 - 1) end
                last = tag
                if type(v) == "boolean" then
                    header[#header + 1] = u16(v and 4 or 2)
                elseif math.type(v) == "integer" then
                    header[#header + 1] = u16((v + 1) * 2)
                elseif type(v) == "string" then
                    header[#header + 1] = u16(0)
                    data[#data + 1] = u32(#v) .. v
                else
                    local parts = {}
                    for i, e in ipairs(v) do parts[i] = u32(#e) .. e end
                    local s = table.concat(parts)
                    header[#header + 1] = u16(0)
                    data[#data + 1] = u32(#s) .. s
                end
            end
            return u16(#header) .. table.concat(header) .. table.concat(data)
        end
        -- field: name 0, buildin 1, type 2, tag 3, array 4, key 5
        local function field(name, tag, buildin, extra, array, key)
            local r = { { 0, name } }
            if buildin then r[#r + 1] = { 1, buildin } end
            if extra then r[#r + 1] = { 2, extra } end
            r[#r + 1] = { 3, tag }
            if array then r[#r + 1] = { 4, true } end
            if key then r[#r + 1] = { 5, key } end
            return record(r)
        end
        local INTEGER, BOOLEAN, STRING, DOUBLE = 0, 1, 2, 3
        local person = record { { 0, "Person" }, { 1, {
            field("name", 0, STRING), field("age", 1, INTEGER), field("marital", 2, BOOLEAN),
            field("children", 3, nil, 0, true) } } }
        local data = record { { 0, "Data" }, { 1, {
            field("numbers", 0, INTEGER, nil, true), field("bools", 1, BOOLEAN, nil, true),
            field("number", 2, INTEGER), field("bignumber", 3, INTEGER), field("double", 4, DOUBLE),
            field("fpn", 5, INTEGER, 2), field("people", 6, nil, 0, true, 0),
            field("tags", 7, STRING, nil, true), field("blob", 9, STRING, 1), field("owner", 10, nil, 0),
            field("doubles", 11, DOUBLE, nil, true) } } }
        -- protocol: name 0, tag 1, request 2, response 3
        local foobar = record { { 0, "foobar" }, { 1, 1 }, { 2, 0 }, { 3, 1 } }
        local ping = record { { 0, "ping" }, { 1, 2 } }
        schema = record { { 0, { person, data } }, { 1, { foobar, ping } } }
        core = require "sproto.core"
        sp = core.newproto(schema)
        Person, Data = core.querytype(sp, "Person"), core.querytype(sp, "Data")
        function hex(s) return (s:gsub(".", function(c) return string.format("%02X ", c:byte()) end)):sub(1, -2) end
        """;

    /// <summary>
    /// Runs before each test on that test's own runtime. If the schema does not load, the exception
    /// comes from here, so all the tests of the class fail at once.
    /// </summary>
    public SprotoTests() => _lua.DoString(Schema, "schema");

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Gives the first result only; a chunk with several results has to go through DoString itself.
    /// </summary>
    private object? Eval(string code) => _lua.DoString(code, "sproto")[0];

    /// <summary>
    /// The first case traced: 03 00 counts three header entries. 00 00 says that the name is in the
    /// data part, 1C 00 is age 13 as (13 + 1) * 2 = 28, and 02 00 is false, stored like the integer
    /// 0. Then come the length 5 and 'Alice'. In the second case 01 00 is an odd entry, which skips
    /// tag 2, as marital is not set; 26 00 00 00 is 38, the size of two children of 4 + 15 bytes
    /// each.
    /// </summary>
    [Theory]
    // the wire format's own examples: small values inline, strings in the data part, a skipped tag
    [InlineData("{ name = 'Alice', age = 13, marital = false }",
        "03 00 00 00 1C 00 02 00 05 00 00 00 41 6C 69 63 65")]
    [InlineData("{ name = 'Bob', age = 40, children = { { name = 'Alice', age = 13 }, { name = 'Carol', age = 5 } } }",
        "04 00 00 00 52 00 01 00 00 00 03 00 00 00 42 6F 62 26 00 00 00 0F 00 00 00 02 00 00 00 1C 00 05 00 00 00 41 6C 69 63 65 0F 00 00 00 02 00 00 00 0C 00 05 00 00 00 43 61 72 6F 6C")]
    public void Messages_encode_to_the_documented_bytes(string table, string bytes)
    {
        Assert.Equal(bytes, Eval($"return hex(core.encode(Person, {table}))"));
        // Lua compares tables by identity, so the decoded message is encoded again and the bytes
        // are compared. The second result of decode is the number of bytes it used, here the whole
        // string.
        Assert.Equal(bytes, Eval($"local s = core.encode(Person, {table}) local t, n = core.decode(Person, s) assert(n == #s) return hex(core.encode(Person, t))"));
    }

    [Fact]
    public void Every_kind_of_field_comes_back_from_a_round_trip()
    {
        // The values are chosen for their edges. 2^40 // 1 is still a float in Lua, so the encoder
        // has to accept a float with a whole value, and it comes back as an integer. bignumber
        // does not fit in 32 bits. fpn has two decimals and travels as the integer 123. people is
        // keyed by the name field, so its entries come back under 'Ann' and 'Bo' and not under 1
        // and 2.
        var r = _lua.DoString("""
            local t = { numbers = { 1, -2, 70000, 2^40 // 1 }, bools = { true, false, true }, number = 100000,
                bignumber = -10000000000, double = 0.125, fpn = 1.23, tags = { "a", "", "c" }, blob = "\0\255",
                people = { Ann = { name = "Ann", age = 3 }, Bo = { name = "Bo", children = { { name = "Cy" } } } },
                owner = { name = "Di", marital = true }, doubles = { 1.5, -2 } }
            local packed = core.pack(core.encode(Data, t))
            local d = core.decode(Data, core.unpack(packed))
            return table.concat(d.numbers, ","), d.bools[1], d.bools[2], #d.bools, d.number, d.bignumber, d.double,
                d.fpn, table.concat(d.tags, ","), d.blob, d.people.Ann.age, d.people.Bo.children[1].name,
                d.owner.name, d.owner.marital, table.concat(d.doubles, ","), d.missing
            """, "roundtrip");
        // Byte 255 is not valid UTF-8, so the blob's second byte shows as U+FFFD once the string
        // is in C#. The doubles come back as floats, hence '-2.0' for the -2 that went in.
        Assert.Equal(new object?[] { "1,-2,70000,1099511627776", true, false, 3L, 100000L, -10000000000L, 0.125,
            1.23, "a,,c", "\0\uFFFD", 3L, "Cy", "Di", true, "1.5,-2.0", null }, r);
    }

    /// <summary>
    /// Packing works on groups of eight bytes. In the first case the group 08 00 00 00 03 00 02 00
    /// has non-zero bytes at places 0, 4 and 6, so its bitmap is 1 + 16 + 64 = 0x51, followed by
    /// just those three bytes. In the second, FF starts a run of raw groups and 03 is their number
    /// less one: four groups, 32 bytes, of which the last two are padding.
    /// </summary>
    [Theory]
    // the packing's own examples: a bitmap of the non-zero bytes, and a run of full groups
    [InlineData("'\\8\\0\\0\\0\\3\\0\\2\\0\\25\\0\\0\\0\\170\\1\\0\\0'", "51 08 03 02 31 19 AA 01")]
    [InlineData("string.rep('\\138', 30)", "FF 03 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 00 00")]
    public void Packing_gives_the_documented_bytes_and_unpacks_back(string input, string packed)
    {
        Assert.Equal(packed, Eval($"return hex(core.pack({input}))"));
        // Packing does not keep the input's length, so unpacking may give trailing zeros: 30 bytes
        // come back as 32. The check therefore wants the input as a prefix, a whole number of
        // groups, and nothing but zeros after it.
        Assert.Equal(true, Eval($"local s = {input} local u = core.unpack(core.pack(s)) return u:sub(1, #s) == s and #u % 8 == 0 and u:sub(#s + 1):find('[^\\0]') == nil"));
    }

    /// <summary>
    /// Lookup works both ways: a name gives the tag and a tag gives the name, each followed by the
    /// request and response types. ping was declared with neither, so both are nil. The last call
    /// passes on as many results as it has, so the seven expected values also show that an unknown
    /// protocol gives a single nil.
    /// </summary>
    [Fact]
    public void Protocols_are_found_by_name_and_tag()
    {
        var r = _lua.DoString("""
            local tag, req, resp = core.protocol(sp, "foobar")
            local name = core.protocol(sp, 1)
            local _, preq, presp = core.protocol(sp, "ping")
            return tag, req == nil, resp == nil, name, preq, presp, core.protocol(sp, "none")
            """);
        Assert.Equal(new object?[] { 1L, false, false, "foobar", null, null, null }, r);
    }

    /// <summary>
    /// The binary cases promise more than they hold: three header entries with room for one, a
    /// string of 9 bytes with 2 present, a run of four raw groups with 2 bytes left. The
    /// self-containing message has to end in an error and not in endless recursion. The later cases
    /// pass a value of the wrong kind, including another library's userdata and the module's own
    /// objects swapped, which must be told apart by more than being userdata.
    /// </summary>
    [Theory]
    [InlineData("core.decode(Person, '\\3\\0\\0\\0')", "invalid message header")]
    [InlineData("core.decode(Person, '\\1\\0\\0\\0\\9\\0\\0\\0ab')", "invalid data part")]
    [InlineData("core.decode(Person, '')", "invalid message header")]
    [InlineData("core.unpack('\\255\\3ab')", "invalid unpack stream")]
    [InlineData("core.encode(Person, { age = 'old' })", ".age is not an integer")]
    [InlineData("core.encode(Person, { name = {} })", ".name is not a string")]
    [InlineData("core.encode(Person, { children = 5 })", ".children is not a table")]
    [InlineData("core.encode(Person, 5)", "bad argument #2 to 'encode' (table expected, got number)")]
    [InlineData("core.querytype(sp, 'Nobody')", "type Nobody not found")]
    [InlineData("core.newproto('\\1')", "invalid message header")]
    [InlineData("local p = { name = 'loop' } p.children = { p } return core.encode(Person, p)", "message nesting too deep")]
    [InlineData("core.encode(5, {})", "sproto type expected")]
    [InlineData("core.encode(require('lpeg').P(1), {})", "sproto type expected, got userdata")]
    [InlineData("core.encode(sp, {})", "sproto type expected, got userdata")]
    [InlineData("core.querytype(Person, 'Person')", "sproto expected, got userdata")]
    [InlineData("getmetatable(Person).__gc(Person)", "attempt to call a nil value")]
    public void Bad_input_is_a_lua_error(string code, string message)
    {
        // A case that starts with 'local' is a whole chunk with its own return, or its own
        // failure; the others are single expressions and get a return in front.
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString(code.StartsWith("local", StringComparison.Ordinal) ? code : "return " + code, "bad"));
        Assert.Contains(message, e.LuaMessage);
    }
}
