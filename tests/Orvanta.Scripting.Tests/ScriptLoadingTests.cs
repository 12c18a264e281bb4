/*
 * Checks how LuaRuntime finds scripts and calls into them, using a loader that serves source text
 * from a dictionary. The constructor wires a fresh runtime to a fresh loader for each test, and
 * Dispose frees the runtime. A test fills Scripts first, then runs code through DoFile, DoString
 * or require, and reads the results, the error texts or the loader's list of asked names. The
 * loader matches exact keys, so a script must be stored under the very name the runtime asks for.
 */
using System.Text;
using Orvanta.Scripting;

namespace Orvanta.Scripting.Tests;

/// <summary>Scripts served from memory, as the host's bundle loader serves them.</summary>
internal sealed class MemoryLoader : IScriptLoader
{
    public Dictionary<string, string> Scripts { get; } = [];
    /// <summary>
    /// Names in the order they were asked for, misses included, so a test can see both the form of
    /// a name and how often it was wanted.
    /// </summary>
    public List<string> Asked { get; } = [];

    public byte[]? ReadFile(string fileName)
    {
        Asked.Add(fileName);
        // Null tells the runtime that there is no such script; an empty script would be an empty
        // array instead.
        return Scripts.TryGetValue(fileName, out var s) ? Encoding.UTF8.GetBytes(s) : null;
    }
}

public sealed class ScriptLoadingTests : IDisposable
{
    private readonly LuaRuntime _lua = new();
    private readonly MemoryLoader _loader = new();

    public ScriptLoadingTests() => _lua.Loader = _loader;

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void Require_and_named_scripts_go_through_the_loader_once_per_module()
    {
        // The key has a slash although the script requires 'Logic.Util': the runtime turns the
        // dots of a module name into slashes before it asks.
        _loader.Scripts["Logic/Util"] = "local M = {} M.loads = (M.loads or 0) + 1 function M.twice(x) return x * 2 end return M";
        _loader.Scripts["Main.lua"] = "local u = require 'Logic.Util'\nlocal again = require 'Logic.Util'\nfunction Main() return u.twice(21), u == again end";
        _lua.DoFile("Main.lua");
        var r = _lua.CallFunction("Main")!;
        Assert.Equal(42L, r[0]);
        Assert.Equal(true, r[1]);
        // Two requires make one ask, because Lua keeps the loaded module and hands the same table
        // back; that is also why u == again holds.
        Assert.Equal(["Main.lua", "Logic/Util"], _loader.Asked);
    }

    [Fact]
    public void Script_error_traceback_names_the_script_and_line()
    {
        _loader.Scripts["Logic/Game"] = "Game = {}\nfunction Game.Update(dt)\n  local t = nil\n  return t.x\nend";
        _lua.DoFile("Logic/Game");
        var e = Assert.Throws<LuaScriptException>(() => _lua.Call("Game.Update", 0.5));
        Assert.StartsWith("Logic/Game.lua:4: attempt to index a nil value (local 't')", e.LuaMessage);
        Assert.StartsWith("stack traceback:", e.LuaTraceback);
        Assert.Contains("\n\tLogic/Game.lua:4: in ", e.LuaTraceback);
        // the per-frame caller loses that one call; the state is usable again
        Assert.Equal(3L, _lua.DoString("return 1 + 2")[0]);
    }

    [Theory]
    [InlineData("require 'Nowhere'", "module 'Nowhere' not found", "no script 'Nowhere' in the registered script bundles")]
    [InlineData("require 'protobuf.c'", "module 'protobuf.c' not found", "no native library 'protobuf.c' in this runtime")]
    [InlineData("require 'Broken'", "error loading module 'Broken'", "Broken.lua:1:")]
    [InlineData("dofile 'Nowhere'", "cannot open Nowhere", "")]
    public void Missing_and_broken_modules_fail_with_a_clear_message(string code, string first, string detail)
    {
        _loader.Scripts["Broken"] = "local x = = 1";
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString(code, "req"));
        Assert.Contains(first, e.LuaMessage);
        Assert.Contains(detail, e.LuaMessage);
    }

    [Fact]
    public void DoFile_of_a_missing_or_broken_script_raises_to_the_caller()
    {
        _loader.Scripts["Bad"] = "return +";
        Assert.Equal("cannot open Gone", Assert.Throws<LuaScriptException>(() => _lua.DoFile("Gone")).LuaMessage);
        Assert.StartsWith("Bad.lua:1:", Assert.Throws<LuaScriptException>(() => _lua.DoFile("Bad")).LuaMessage);
    }

    [Fact]
    public void Search_path_must_be_absolute()
    {
        Assert.Equal("lua is not a full path", Assert.Throws<LuaScriptException>(() => _lua.AddSearchPath("lua")).Message);
        var full = Path.Combine(Path.GetTempPath(), "orvanta", "lua");
        _lua.AddSearchPath(full);
        // The new directory goes to the front of the path, with forward slashes on Windows too.
        Assert.StartsWith(full.Replace('\\', '/') + "/?.lua;", _lua.SearchPath);
    }

    [Fact]
    public void Dotted_calls_find_functions_and_a_missing_one_warns_and_calls_nothing()
    {
        var warnings = new List<string>();
        _lua.Warning = warnings.Add;
        // Inherited exists only behind __index, so the dotted lookup has to honour metatables.
        _lua.DoString("Game = setmetatable({}, { __index = { Inherited = function(x) seen = x end } })\nfunction Game.Add(a, b) return a + b end");
        Assert.Equal([5L], _lua.CallFunction("Game.Add", 2, 3));
        Assert.True(_lua.Call("Game.Inherited", 1.5));
        Assert.Equal(1.5, _lua.DoString("return seen")[0]);
        Assert.Null(_lua.CallFunction("Game.Missing"));
        Assert.False(_lua.Call("Nope.Update", 1.0));
        Assert.Equal(["Lua function 'Game.Missing' does not exist", "Lua function 'Nope.Update' does not exist"], warnings);
        // A value left on the Lua stack by a found or a missing function would show here.
        Assert.Equal(0, _lua.State.GetTop());
    }
}
