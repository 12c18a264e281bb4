/*
 * Checks the pb module against Python's protobuf in both directions. The constructor loads the
 * descriptor set made by protoc into a fresh Lua state, and the tests then name message types from
 * it. Messages cross between the two sides as hex text, with JSON as the readable form on the
 * Python side. The remaining tests cover malformed input, the nesting limit, the schema queries
 * and the raw pack and unpack calls, with wire bytes written out by hand.
 */
namespace Orvanta.Scripting.Tests;

public sealed class PbTests : IDisposable
{
    private readonly LuaRuntime _lua = new();

    public PbTests()
    {
        // The descriptor goes in as a byte buffer and becomes a global, so that pb.load can take
        // it from script code; the assert turns a refused load into a failure of every test here.
        _lua.State.PushBuffer(ReferenceProtobuf.DescriptorSet);
        _lua.State.SetGlobal("descriptor");
        _lua.DoString("pb = require 'pb' assert(pb.load(descriptor))");
    }

    public void Dispose() => _lua.Dispose();

    private const string Player = "orvanta.test.Player";

    // every kind of field, at values where a wrong width, sign or zigzag shows
    private const string PlayerJson = """
        {"i32": -5, "i64": "-9007199254740993", "u32": 4294967295, "u64": "18446744073709551615",
         "s32": -2147483648, "s64": "-3", "f32": 4000000000, "f64": "9007199254740993",
         "sf32": -7, "sf64": "-8", "fl": 1.5, "db": -0.1, "flag": true, "name": "Ann ✓",
         "blob": "AP8Q", "suit": "SPADES", "best": {"suit": "HEARTS", "rank": 12},
         "scores": [1, -1, 300], "tags": ["a", ""], "hand": [{"rank": 1}, {"suit": "SPADES"}],
         "counts": {"x": 1, "y": -2}, "by_slot": {"3": {"rank": 9}}, "item": "sword",
         "deltas": [-1, 1], "level": 0, "stats": {"history": [0.5, 2]}}
        """;

    [Fact]
    public void A_message_python_encoded_decodes_to_its_fields_and_encodes_back_the_same()
    {
        // The script gathers mismatches in bad, so one run reports them all and an empty string
        // means success. The value 9007199254740993 is 2^53 + 1, which a double cannot hold, so a
        // detour through floating point would show. The largest u64 arrives as -1, because Lua
        // integers are signed 64-bit. The blob AP8Q is base64 for the bytes 0, 255 and 16.
        var hex = ReferenceProtobuf.Encode(Player, PlayerJson);
        var r = _lua.DoString($$"""
            local t = pb.decode("{{Player}}", pb.fromhex("{{hex}}"))
            local bad = {}
            local function is(name, got, want) if got ~= want then bad[#bad + 1] = name .. "=" .. tostring(got) end end
            is("i32", t.i32, -5) is("i64", t.i64, -9007199254740993) is("u32", t.u32, 4294967295)
            is("u64", t.u64, -1) is("s32", t.s32, -2147483648) is("s64", t.s64, -3)
            is("f32", t.f32, 4000000000) is("f64", t.f64, 9007199254740993) is("sf32", t.sf32, -7)
            is("sf64", t.sf64, -8) is("fl", t.fl, 1.5) is("db", t.db, -0.1) is("flag", t.flag, true)
            is("name", t.name, "Ann \u{2713}") is("blob", t.blob, "\0\255\16") is("suit", t.suit, "SPADES")
            is("best.suit", t.best.suit, "HEARTS") is("best.rank", t.best.rank, 12)
            is("scores", table.concat(t.scores, ","), "1,-1,300") is("tags", table.concat(t.tags, ","), "a,")
            is("hand", #t.hand, 2) is("hand1", t.hand[1].rank, 1) is("hand2", t.hand[2].suit, "SPADES")
            is("hand2 default", t.hand[2].rank, 0) is("counts.x", t.counts.x, 1) is("counts.y", t.counts.y, -2)
            is("by_slot", t.by_slot[3].rank, 9) is("item", t.item, "sword") is("coins", t.coins, nil)
            is("deltas", table.concat(t.deltas, ","), "-1,1") is("level", t.level, 0)
            is("history", table.concat(t.stats.history, ","), "0.5,2.0")
            return table.concat(bad, " "), pb.tohex(pb.encode("{{Player}}", t))
            """);
        Assert.Equal("", r[0]);
        // Python parses both sides and compares messages, so the re-encoded bytes may order fields
        // or map entries differently.
        Assert.Equal("same", ReferenceProtobuf.Same(Player, (string)r[1]!, PlayerJson));
    }

    [Fact]
    public void A_table_we_encode_is_read_back_by_python()
    {
        // Picks the edges of each type: u64 = -1 must come out as 18446744073709551615, suit = 4
        // as SPADES, and the integer map key -1 as the JSON key "-1". The expected JSON leaves out
        // the empty name and the false flag, so writing such values must equal not setting them.
        var hex = (string)_lua.DoString("""
            return pb.tohex(pb.encode("orvanta.test.Table", { room = "vip", players = {
                { i32 = -1, i64 = math.mininteger, u64 = -1, s32 = -1, s64 = math.maxinteger, sf64 = -1,
                  fl = 0.25, db = 1e300, name = "", blob = "\0", suit = 4, flag = false,
                  scores = { 5, -5 }, counts = { k = 0 }, by_slot = { [-1] = { suit = "HEARTS" } },
                  coins = 0, deltas = { 0, -64 }, stats = { history = {} } },
                { name = "second", hand = { {}, { rank = 2 } }, level = 3 },
            } }))
            """)[0]!;
        Assert.Equal("same", ReferenceProtobuf.Same("orvanta.test.Table", hex, """
            {"room": "vip", "players": [
              {"i32": -1, "i64": "-9223372036854775808", "u64": "18446744073709551615", "s32": -1,
               "s64": "9223372036854775807", "sf64": "-1", "fl": 0.25, "db": 1e300, "blob": "AA==",
               "suit": "SPADES", "scores": [5, -5], "counts": {"k": 0}, "by_slot": {"-1": {"suit": "HEARTS"}},
               "coins": 0, "deltas": ["0", "-64"], "stats": {}},
              {"name": "second", "hand": [{}, {"rank": 2}], "level": 3}]}
            """));
    }

    [Fact]
    public void Proto2_defaults_required_fields_and_unpacked_lists_follow_python()
    {
        // The same bytes are decoded under two options. By default the absent level stays nil;
        // with use_default_values it reads 7 and mode reads FAST. The option is put back before
        // the encode. on has no default, so pb.defaults leaves it nil.
        var hex = ReferenceProtobuf.Encode("orvanta.legacy.Config", """{"on": true, "lines": [1, 2, 3]}""");
        var r = _lua.DoString($$"""
            local d = pb.defaults("orvanta.legacy.Config")
            local t = pb.decode("orvanta.legacy.Config", pb.fromhex("{{hex}}"))
            pb.option("use_default_values")
            local full = pb.decode("orvanta.legacy.Config", pb.fromhex("{{hex}}"))
            pb.option("auto_default_values")
            return d.level, d.title, d.mode, d.rate, d.big, d.on, t.level, t.on, #t.lines, full.level, full.mode,
                pb.tohex(pb.encode("orvanta.legacy.Config", { on = false, lines = { 7, 8 }, mode = "SLOW" }))
            """);
        // The first eleven results are plain values; the twelfth is the encoded hex, which goes to
        // Python.
        Assert.Equal(new object?[] { 7L, "slots", "FAST", 1.5, -9000000000L, null, null, true, 3L, 7L, "FAST" }, r[..11]);
        Assert.Equal("same", ReferenceProtobuf.Same("orvanta.legacy.Config", (string)r[11]!, """{"on": false, "lines": [7, 8], "mode": "SLOW"}"""));
    }

    /// <summary>
    /// A tag is the field number times 8 plus the wire type. Byte 8 is field 1 as a varint with no
    /// value after it; 114 is field 14 as bytes, with length 5 but two bytes left; 255 1 is the
    /// varint 255, whose low three bits give wire type 7; 10 is field 1 as bytes, where i32 wants a
    /// varint. Offsets count from 1.
    /// </summary>
    [Theory]
    // bytes cut short, a length past the end, a varint that never ends, a bad wire type
    [InlineData("pb.decode(P, '\\8')", "invalid varint value at offset 2")]
    [InlineData("pb.decode(P, '\\114\\5ab')", "invalid bytes length: 5 (at offset 2)")]
    [InlineData("pb.decode(P, '\\8' .. string.rep('\\255', 11))", "invalid varint value")]
    [InlineData("pb.decode(P, '\\255\\1')", "invalid wire type 7")]
    [InlineData("pb.decode(P, '\\0\\1')", "invalid field number 0")]
    [InlineData("pb.decode(P, '\\10\\1a')", "type mismatch for field 'i32'")]
    [InlineData("pb.decode(P, '\\138\\1\\2\\8')", "invalid bytes length: 2 (at offset 3)")]
    [InlineData("pb.decode('no.Such', '')", "type 'no.Such' does not exists")]
    [InlineData("pb.decode(P, {})", "bad argument #2 to 'decode' (string expected, got table)")]
    [InlineData("pb.encode(P, { i32 = 'x' })", "number expected at field 'i32', got string")]
    [InlineData("pb.encode(P, { i32 = 1.5 })", "number has no integer representation at field 'i32'")]
    [InlineData("pb.encode(P, { name = {} })", "string expected at field 'name', got table")]
    [InlineData("pb.encode(P, { suit = 'CLUBS' })", "invalid enum value 'CLUBS' at field 'suit'")]
    [InlineData("pb.encode(P, { best = 5 })", "table expected at field 'best', got number")]
    [InlineData("pb.encode(P, { scores = 5 })", "table expected at field 'scores', got number")]
    [InlineData("pb.encode(P)", "bad argument #2 to 'encode' (table expected, got nil)")]
    [InlineData("pb.option('fast')", "invalid option 'fast'")]
    public void Bad_input_is_a_lua_error(string code, string message)
    {
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString("local P = 'orvanta.test.Player' return " + code, "bad"));
        // Contains is used because the full message also holds the script position.
        Assert.Contains(message, e.LuaMessage);
    }

    /// <summary>
    /// The first two tables contain themselves, through a field and through a list, so encoding
    /// them would not end without the depth limit. The third wraps an empty message 200 times: 18
    /// is field 2 as bytes, and 's' writes the length before the content.
    /// </summary>
    [Theory]
    [InlineData("local n = { label = 'a' } n.next = n return pb.encode(N, n)")]
    [InlineData("local n = { label = 'a' } n.kids = { n } return pb.encode(N, n)")]
    [InlineData("local s = '' for i = 1, 200 do s = pb.pack('v s', 18, s) end return pb.decode(N, s)")]
    public void Nesting_past_a_hundred_levels_is_a_lua_error(string code)
    {
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString("local N = 'orvanta.test.Node' " + code, "deep"));
        Assert.Contains("message nesting too deep", e.LuaMessage);
        // a hundred levels are fine
        Assert.Equal(100L, _lua.DoString("""
            local s = '' for i = 1, 100 do s = pb.pack('v s', 18, s) end
            local t, n = pb.decode('orvanta.test.Node', s), 0
            while t.next do t, n = t.next, n + 1 end
            return n
            """)[0]);
    }

    [Fact]
    public void Unknown_fields_are_skipped_and_types_are_listed()
    {
        // The bytes set suit to 4, then carry two unknown fields: tag 200 62 is 8008, field 1001
        // as a varint, and tag 210 62 is 8018, field 1002 as two bytes. Rank comes last, so it
        // reads 3 only if both were skipped by their exact length. Decoding into a given table
        // returns that same table and keeps its other keys.
        var r = _lua.DoString("""
            local t = pb.decode("orvanta.test.Card", "\8\4" .. "\200\62\1" .. "\210\62\2hi" .. "\16\3")
            local kinds = {}
            for name, base, kind in pb.types() do kinds[#kinds + 1] = base .. ":" .. kind end
            local fields = {}
            for name, number, type, default, label in pb.fields("orvanta.test.Card") do fields[#fields + 1] = name .. number .. type .. label end
            local into = { kept = true }
            assert(pb.decode("orvanta.test.Card", "\16\5", into) == into and into.kept and into.rank == 5)
            return t.suit, t.rank, table.concat(kinds, " "), table.concat(fields, " "), pb.enum("orvanta.test.Suit", 4), pb.enum("orvanta.test.Suit", "HEARTS"), select(5, pb.field("orvanta.test.Player", "scores"))
            """);
        // Map fields appear as entry types of kind 'map'. The select call starts at the fifth
        // value of pb.field, so 'packed' must also be the last one.
        Assert.Equal(new object?[] {
            "SPADES", 3L,
            "Config:message Mode:enum Card:message Node:message Player:message BySlotEntry:map CountsEntry:map Stats:message Suit:enum Table:message",
            "suit1.orvanta.test.Suitoptional rank2int32optional", "SPADES", 1L, "packed" }, r);
    }

    [Fact]
    public void Pack_and_unpack_write_and_read_wire_values()
    {
        // Traced by format letter: v writes 300 as AC 02; s writes a length and 'hi'; i writes -1
        // as a ten-byte varint; j zigzags -2 to 3; the brackets put a length of 1 before the inner
        // varint; F writes 0.5 as eight little-endian bytes. Reading the bracketed part back with
        // s gives its raw byte.
        var r = _lua.DoString("""
            local s = pb.pack("v s i j (v) F", 300, "hi", -1, -2, 1, 0.5)
            return pb.tohex(s), pb.unpack(s, "v s i j s F")
            """);
        Assert.Equal(new object?[] { "AC02026869FFFFFFFFFFFFFFFFFF01030101000000000000E03F", 300L, "hi", -1L, -2L, "\u0001", 0.5 }, r);
    }
}
