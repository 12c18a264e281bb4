/*
 * Runs scripts that overstep a limit and checks that the host gets an error it can handle. A test
 * first sets the bound it needs on the runtime, through Watch, MemoryLimit or Files, and then runs
 * the offending script. Most then run a harmless script on the same runtime, because stopping a
 * script is only half the promise: the state must remain usable. The file tests work in a
 * temporary folder made for each test case.
 */
using Orvanta.Scripting;

namespace Orvanta.Scripting.Tests;

/// <summary>What a hostile or buggy script can do to the state it runs in: run for ever, eat the
/// memory, leave its folder, reach native code. Each ends as a Lua error and the state goes on.</summary>
public sealed class ContainmentTests : IDisposable
{
    private readonly LuaRuntime _lua = new();
    private readonly string _root = Directory.CreateTempSubdirectory("orvanta-sandbox-").FullName;

    public void Dispose()
    {
        // The runtime goes first, since a file that a script still held open could block the
        // deletion on some systems. The recursive delete removes symbolic links themselves and
        // doesn't follow them, which matters because one test links back to this very folder.
        _lua.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// Each script tries to outlive a single error. A pcall in a loop swallows it, an xpcall
    /// handler spins in its turn, and coroutines run on stacks of their own. Others spin in a
    /// __close or __gc handler, or in a callback that string.gsub or table.sort calls from native
    /// code. A stop raised just once in the main loop would not end them all.
    /// </summary>
    public static TheoryData<string> Spinners => new()
    {
        "while true do end",
        "while true do pcall(function() while true do end end) end",
        "while true do xpcall(function() while true do end end, function() while true do end end) end",
        "local f = coroutine.wrap(function() while true do end end) f()",
        "while true do coroutine.resume(coroutine.create(function() while true do end end)) end",
        "local co = coroutine.create(function() while true do coroutine.resume(coroutine.create(function() while true do end end)) end end) while true do pcall(coroutine.resume, co) end",
        "do local t <close> = setmetatable({}, { __close = function() while true do end end }) while true do end end",
        "string.gsub(string.rep('x', 100), 'x', function() while true do end end)",
        "table.sort({3, 2, 1, 5, 4}, function(a, b) while true do end end)",
        "setmetatable({}, { __gc = function() while true do end end }) collectgarbage() while true do end",
    };

    [Theory]
    [MemberData(nameof(Spinners))]
    public void A_spinning_call_is_stopped_with_a_traceback_and_the_state_goes_on(string script)
    {
        // The limit has to be set before the call. 200 ms is the 0.2 s that the message is
        // expected to name.
        _lua.Watch(TimeSpan.FromMilliseconds(200));
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString(script, "spin"));
        Assert.Contains("ran longer than the 0.2 s limit", e.LuaMessage);
        Assert.Contains("stack traceback", e.LuaTraceback);
        // A million rounds give a stop left over from the last call time to strike. The loop must
        // also fit in the same 200 ms, as the limit is still on.
        Assert.Equal(2L, _lua.DoString("local n = 0 for i = 1, 1e6 do n = n + 1 end return 1 + 1")[0]);
    }

    [Fact]
    public void Each_call_of_the_host_has_a_budget_of_its_own()
    {
        _lua.Watch(TimeSpan.FromSeconds(1));
        // busy waits on the clock rather than counting rounds, so it lasts as long on a fast
        // machine as on a slow one. gettime is in seconds, hence the division by 1000.
        _lua.DoString("local now = require('socket.core').gettime function busy(ms) local t = now() + ms / 1000 while now() < t do end return ms end", "busy");
        // together well past the limit, each well inside it
        for (var i = 0; i < 5; i++)
            Assert.Equal(400L, _lua.CallFunction("busy", 400)![0]);
        // The five calls above add up to 2 s, so a budget shared between them would have failed at
        // the third, at 1.2 s. This one asks for a minute and must be cut off.
        Assert.Throws<LuaScriptException>(() => _lua.CallFunction("busy", 60000));
    }

    [Fact]
    public void A_stop_request_ends_a_spinning_call_and_only_that_call()
    {
        // With a limit of zero the call has to run until the stop request, as the message checked
        // below is that of the request and not of a time limit.
        _lua.Watch(TimeSpan.Zero);
        // Fires once after 300 ms, the infinite period ruling out a repeat. The callback runs on a
        // pool thread while this thread is busy inside Lua, so RequestStop is called from another
        // thread.
        using var stopper = new Timer(_ => _lua.RequestStop(), null, 300, Timeout.Infinite);
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString("while true do pcall(function() while true do end end) end", "spin"));
        Assert.Contains("the program is ending", e.LuaMessage);
        Assert.Equal("after", _lua.DoString("local n = 0 for i = 1, 1e6 do n = n + 1 end return 'after'")[0]);
    }

    // the texts Debian's lua5.4 gives for the same lines
    [Theory]
    [InlineData("local f = coroutine.wrap(function() error('boom') end)\nlocal function g()\n  f()\nend\nreturn select(2, pcall(g))", "wrap:3: wrap:1: boom")]
    [InlineData("local d = coroutine.wrap(function() end) d()\nlocal function k()\n  d()\nend\nreturn select(2, pcall(k))", "wrap:3: cannot resume dead coroutine")]
    [InlineData("return type(select(2, pcall(coroutine.wrap(function() error({}) end))))", "table")]
    [InlineData("return select(2, pcall(coroutine.create))", "bad argument #1 to 'coroutine.create' (function expected, got no value)")]
    [InlineData("return select(2, pcall(coroutine.wrap, 1))", "bad argument #1 to 'coroutine.wrap' (function expected, got number)")]
    [InlineData("return select(2, pcall(function()\n  coroutine.wrap(1)\nend))", "wrap:2: bad argument #1 to 'wrap' (function expected, got number)")]
    public void Watched_coroutines_fail_as_the_library_s_own_do(string script, string expected)
    {
        // The watch is on so that coroutines are tested as they behave under it, and 5 s is far
        // more than these scripts need. A string error from a wrapped coroutine gets the resuming
        // line put in front, giving "wrap:3: wrap:1: boom", while an error that is a table passes
        // through unchanged.
        _lua.Watch(TimeSpan.FromSeconds(5));
        Assert.Equal(expected, _lua.DoString(script, "wrap")[0]);
    }

    /// <summary>
    /// The limit is approached in different ways: one request of 1 GiB, a single growing table,
    /// many small strings, a string that doubles, and table.concat gathering 4096 pieces of 1 MiB.
    /// The last one allocates inside a coroutine, which must count towards the same limit.
    /// </summary>
    public static TheoryData<string> Hogs => new()
    {
        "return string.rep('x', 1 << 30)",
        "local t = {} for i = 1, 1e9 do t[i] = i end",
        "local t = {} for i = 1, 1e9 do t[i] = tostring(i) .. 'abc' end",
        "local s = 'x' while true do s = s .. s end",
        "return table.concat(setmetatable({}, { __index = function() return string.rep('y', 1 << 20) end }), '', 1, 4096)",
        "local f = coroutine.wrap(function() local t = {} for i = 1, 1e9 do t[i] = {} end end) f()",
    };

    [Theory]
    [MemberData(nameof(Hogs))]
    public void A_state_past_its_memory_limit_gets_not_enough_memory_errors(string script)
    {
        // Collecting first makes the baseline the memory really in use; the script then has 16 MiB
        // (16 << 20 bytes) to itself. Without it, garbage freed later would widen that margin.
        _lua.FullGC();
        _lua.MemoryLimit = _lua.MemoryBytes + (16 << 20);
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString(script, "hog"));
        Assert.Contains("not enough memory", e.LuaMessage);
        // Scripts can catch the error as well, and then it is the plain text with no position in
        // front.
        Assert.Equal(new object?[] { false, "not enough memory" }, _lua.DoString("return pcall(string.rep, 'x', 1 << 30)"));
        // What the failed script built is garbage by now, so a full collection must bring the
        // state back under its limit before it is used again.
        _lua.FullGC();
        Assert.True(_lua.MemoryBytes < _lua.MemoryLimit);
        Assert.Equal("{\"a\":[1,2]}", _lua.DoString("return require('cjson').encode({ a = { 1, 2 } })")[0]);
    }

    /// <summary>
    /// Reading a missing field gives nil, so every value returned must be null. The tables package,
    /// debug, os and io have to exist all the same, or indexing them would raise.
    /// </summary>
    [Theory]
    [InlineData("return package.loadlib")]
    [InlineData("return debug.sethook, debug.gethook, debug.getregistry, debug.setupvalue, debug.getupvalue, debug.upvaluejoin, debug.setmetatable")]
    [InlineData("return os.execute, os.exit, io.popen")]
    public void Ways_out_of_the_state_are_gone(string script)
        => Assert.All(_lua.DoString(script, "gone"), v => Assert.Null(v));

    /// <summary>
    /// string.dump yields compiled code. It is refused whether the mode is left out, asks for
    /// binary or allows both, and the refusal comes as nil plus a message, as load reports its
    /// other failures.
    /// </summary>
    [Theory]
    [InlineData("return load(string.dump(function() return 1 end))")]
    [InlineData("return load(string.dump(function() return 1 end), 'x', 'b')")]
    [InlineData("return load(string.dump(function() return 1 end), 'x', 'bt', {})")]
    public void Scripts_load_source_text_only(string script)
    {
        var r = _lua.DoString(script, "load");
        Assert.Null(r[0]);
        Assert.Contains("attempt to load a binary chunk", (string)r[1]!);
        // Mode 'b' does not shut out source text here, whereas the standard load would refuse text
        // under it.
        Assert.Equal(7L, _lua.DoString("return load('return 7', 'x', 'b')()")[0]);
    }

    /// <summary>
    /// load tells an explicit nil environment from a missing one by the argument count. With nil as
    /// its environment the chunk fails on looking up print, so pcall gives false; if the trailing
    /// nil were dropped, print would be found and the result would be true.
    /// </summary>
    [Fact]
    public void A_chunk_loaded_with_an_environment_of_nil_still_sees_none()
        => Assert.Equal(false, _lua.DoString("return pcall(load('return print', 'x', 't', nil))")[0]);

    [Fact]
    public void Files_in_the_data_folder_are_written_and_read_back_and_the_rest_refused()
    {
        var data = Path.Combine(_root, "files");
        var cache = Directory.CreateDirectory(Path.Combine(_root, "cache")).FullName;
        File.WriteAllText(Path.Combine(cache, "files.txt"), "listed");
        File.WriteAllText(Path.Combine(_root, "secret.txt"), "secret");
        Directory.CreateDirectory(data);
        // Both links have names inside the data folder but lead out of it, so a check of the path
        // text alone would let them through.
        File.CreateSymbolicLink(Path.Combine(data, "out"), _root);
        File.CreateSymbolicLink(Path.Combine(data, "shadow"), "/etc/passwd");
        _lua.Files = new ScriptFileAccess(data, cache);
        // The path is pasted into a Lua string literal, where a backslash would start an escape.
        var cacheFile = Path.Combine(cache, "files.txt").Replace('\\', '/');
        // Relative names start at the data folder, and "save/../save.txt" is the same file as
        // "save.txt" although no folder "save" exists. io.open and os.remove report failure as nil
        // plus a message, hence select(2, ...), while io.lines, io.output and os.tmpname raise and
        // need pcall. Each entry but the last is cut to one value, so the order of the list gives
        // the indexes below.
        var r = _lua.DoString($$"""
            local f = assert(io.open("save/../save.txt", "w")) f:write("kept") f:close()
            local g = assert(io.open("save.txt")) local kept = g:read("a") g:close()
            local lines = {} for l in io.lines("{{cacheFile}}") do lines[#lines + 1] = l end
            assert(os.rename("save.txt", "moved.txt"))
            return kept, table.concat(lines), select(2, io.open("/etc/passwd")), select(2, io.open("out/secret.txt")),
                select(2, io.open("shadow")), select(2, io.open("{{cacheFile}}", "a")), select(2, os.remove("/tmp")),
                select(2, pcall(io.lines, "../secret.txt")), select(2, pcall(io.output, "/tmp/x")),
                select(2, pcall(os.tmpname)), os.remove("moved.txt"), select(2, io.open("a\0b"))
            """, "files");
        Assert.Equal("kept", r[0]);
        Assert.Equal("listed", r[1]);
        Assert.Equal("sandbox: '/etc/passwd' is outside the game's data folder", r[2]);
        Assert.Equal("sandbox: 'out/secret.txt' is outside the game's data folder", r[3]);
        Assert.Equal("sandbox: 'shadow' is outside the game's data folder", r[4]);
        Assert.Equal($"sandbox: '{cacheFile}' is read-only to scripts", r[5]);
        Assert.Equal("sandbox: '/tmp' is outside the game's data folder", r[6]);
        // Raised errors may carry a position in front, so only the end of the text is compared.
        Assert.EndsWith("sandbox: '../secret.txt' is outside the game's data folder", (string)r[7]!);
        Assert.EndsWith("sandbox: '/tmp/x' is outside the game's data folder", (string)r[8]!);
        Assert.Contains("os.tmpname is not available", (string)r[9]!);
        Assert.Equal(true, r[10]);
        Assert.StartsWith("sandbox:", (string)r[11]!);
        // The saved file was renamed and then removed, so the two links are all that may remain;
        // another name would mean a refused call had still created something.
        Assert.Equal(["out", "shadow"], Directory.GetFileSystemEntries(data).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_runtime_given_no_folders_refuses_every_file()
        => Assert.Equal("sandbox: scripts have no file access in this runtime", _lua.DoString("return select(2, io.open('x.txt', 'w'))")[0]);

    /// <summary>
    /// 2^31 - 1 is the highest depth the settings accept, so the configured limit can't be what
    /// stops 200000 or 500000 levels. Some other bound has to, with an ordinary error, because
    /// running out of native stack would end the whole process.
    /// </summary>
    [Theory]
    [InlineData("return bit.tohex(1, -2^31)")]
    [InlineData("return bit.tohex(1, 2^31)")]
    [InlineData("local j = require('cjson').new() j.encode_max_depth(2^31 - 1) local t = {} for i = 1, 200000 do t = { t } end return j.encode(t)")]
    [InlineData("local j = require('cjson').new() j.decode_max_depth(2^31 - 1) return j.decode(string.rep('[', 500000) .. string.rep(']', 500000))")]
    [InlineData("local j = require('cjson').new() j.decode_max_depth(2^31 - 1) return j.decode(string.rep('{\"a\":', 500000) .. '1' .. string.rep('}', 500000))")]
    public void Limits_a_script_sets_end_as_a_lua_error(string script)
    {
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString(script, "limits"));
        Assert.Matches("out of range|excessive nesting|too many nested", e.LuaMessage);
        Assert.Equal("[1]", _lua.DoString("return require('cjson').encode({ 1 })")[0]);
    }
}
