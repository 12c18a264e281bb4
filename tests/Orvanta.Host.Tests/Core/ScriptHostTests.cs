/*
 * Takes the script host through its life: script bundles are written into the cache, InitStart
 * runs Main.lua and then its Main function, further scripts load through DoFile or require, and
 * Close ends the session. Scripts report through the bound Probe class into a static journal,
 * where the suffix "+driver" marks entries made once ScriptFrameDriver was attached. Each test
 * writes its bundles before InitStart, and most compare the journal or the loader's bundle keys
 * afterwards.
 */
using System.Text;
using Orvanta.Engine.Bundles;
using Orvanta.Host.Core;
using Orvanta.Host.Services;
using Orvanta.Scripting;

namespace Orvanta.Host.Tests.Core;

public sealed class ScriptHostTests : HostFixture
{
    /// <summary>
    /// Static because Probe's methods are static and called from Lua with no test instance at hand;
    /// the constructor therefore empties it for each test.
    /// </summary>
    private static readonly List<string> s_journal = [];

    public ScriptHostTests()
    {
        s_journal.Clear();
        Boot();
        // Probe has to be bound before InitStart, since the first statement of the default
        // Main.lua already calls Probe.Note.
        Lua.Runtime!.Binder.Class(typeof(Probe), null, nameof(Probe)).Method(nameof(Probe.Note)).Method(nameof(Probe.CloseHost));
    }

    public override void Dispose()
    {
        // The bundle list is static and one test replaces it, so the default is put back for
        // whatever runs next.
        AppConst.luaBundleList = AppConst.DefaultBundleList();
        base.Dispose();
    }

    /// <summary>What scripts report back; notes whether the per-frame driver was there yet.</summary>
    public static class Probe
    {
        public static void CloseHost() => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.Close();

        public static void Note(string what)
        {
            // The driver is looked up at the moment of the note, so an entry records the order of
            // events and not the final state.
            var host = Facade.AppGameManager!;
            s_journal.Add(what + (host.GetComponent<ScriptFrameDriver>() is null ? "" : "+driver"));
        }
    }

    /// <summary>Writes a script bundle into the cache, as the builder lays them out.</summary>
    private void WriteBundle(string file, params (string Asset, string Source)[] scripts)
    {
        // The bundle is named after its file without the extension, so "lua_logic.unity3d" holds
        // the bundle "lua_logic".
        var writer = new BundleWriter(Path.GetFileNameWithoutExtension(file));
        foreach (var (asset, source) in scripts)
            writer.AddText(asset, Encoding.UTF8.GetBytes(source));
        var path = Path.Combine(Util.DataPath, "lua", file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, writer.ToBytes());
    }

    /// <summary>
    /// The default main script leaves two notes, one when its body runs and one when Main is
    /// called, and adds a beat handler that runs only with a frame.
    /// </summary>
    private void WriteGame(string main = "Probe.Note('Main.lua') function Main() Probe.Note('Main') UpdateBeat:Add(function() Probe.Note('beat') end) end")
    {
        WriteBundle("lua.unity3d", ("Main.lua.bytes", main));
        WriteBundle("lua_logic.unity3d",
            ("Game.lua.bytes", "Probe.Note('Logic/Game') Game = { Update = function(dt) Probe.Note('update') end }"),
            ("Network.lua.bytes", "Network = {}"));
    }

    [Fact]
    public void MainRunsBeforeTheLogicScriptsAndTheDriverStartsAfterIt()
    {
        WriteGame();
        Lua.InitStart();
        Lua.DoFile("Logic/Game");
        Util.CallMethod("Game", "Update", 0.1f);
        Runner.Frame();
        // The first two entries lack the suffix because the driver is attached only after Main
        // returns. The "update" entry comes from the direct CallMethod, the "beat" entry from the
        // frame.
        Assert.Equal(["Main.lua", "Main", "Logic/Game+driver", "update+driver", "beat+driver"], s_journal);
    }

    [Fact]
    public void AScriptClosingTheHostFinishesItsCallFirst()
    {
        WriteGame();
        Lua.InitStart();
        // The close is asked for from inside a running Lua call. Dropping the state at once would
        // pull it from under the script, so the runtime stays until the next frame and the second
        // note still arrives.
        Lua.SafeStr("Probe.CloseHost() Probe.Note('after close')");
        Assert.Contains("after close+driver", s_journal);
        Assert.NotNull(Lua.Runtime);
        Runner.Frame();
        Assert.Null(Lua.Runtime);
        Assert.Null(HostObject.GetComponent<ScriptFrameDriver>());
    }

    [Fact]
    public void AMainScriptWithoutMainFailsBeforeTheDriverIsAttached()
    {
        WriteGame(main: "Probe.Note('Main.lua')");
        // The body runs and leaves its one note; the failure comes when Main is then looked for,
        // before any driver exists.
        Assert.Throws<LuaScriptException>(Lua.InitStart);
        Assert.Null(HostObject.GetComponent<ScriptFrameDriver>());
        Assert.Equal(["Main.lua"], s_journal);
    }

    [Fact]
    public void BundleNamesAreReadLowerCasedAndMissingOnesAreSkipped()
    {
        WriteGame();
        WriteBundle("lua_view.unity3d", ("Lobby.lua.bytes", "Probe.Note('Lobby')"));
        // Mixed case is deliberate: the files on disk and the resulting keys are lower case. No
        // file exists for "lua_missing", and it neither throws nor leaves a key.
        AppConst.luaBundleList = ["Lua", "lua_missing", "LUA_LOGIC", "Lua_View"];
        Lua.InitStart();
        Lua.DoFile("View/Lobby");
        Lua.DoFile("Logic/Game.lua");
        Assert.Equal(["Main.lua", "Main", "Lobby+driver", "Logic/Game+driver"], s_journal);
        Assert.Equal(["lua", "lua_logic", "lua_view"], Lua.Loader!.BundleKeys.Order());
    }

    [Fact]
    public void RequireFindsScriptsInTheirBundles()
    {
        WriteGame();
        WriteBundle("lua_common.unity3d", ("Tools.lua.bytes", "return { twice = function(x) return 2 * x end }"));
        Lua.InitStart();
        // The dots stand for folders: 'Common.Tools' becomes Common/Tools, which is
        // Tools.lua.bytes in the lua_common bundle. The error for a missing script names the
        // slashed form too.
        Assert.Equal(42L, Lua.SafeStr("return require('Common.Tools').twice(21)")[0]);
        var e = Assert.Throws<LuaScriptException>(() => Lua.SafeStr("require('Common.Nothing')"));
        Assert.Contains("Common/Nothing", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void TheGamesScriptsReachTheNativeModules()
    {
        WriteGame();
        WriteBundle("lua_common.unity3d", ("Parse.lua.bytes", """
            local lpeg, re, pb, sproto = require "lpeg", require "re", require "pb", require "sproto.core"
            local digits = lpeg.C(lpeg.R"09"^1) / tonumber
            return {
                sum = function(s) local t = lpeg.match(lpeg.Ct((digits + 1)^0), s) local n = 0 for _, v in ipairs(t) do n = n + v end return n end,
                word = function(s) return re.match(s, "{%a+}") end,
                packed = function() return sproto.unpack(sproto.pack("\1\0\0\0\0\0\0\2")) == "\1\0\0\0\0\0\0\2" and pb.load("") end,
            }
            """));
        Lua.InitStart();
        // `sum` takes a run of digits where it can and otherwise skips one character, so it
        // collects 7 and 35 and returns 42; `word` captures the first run of letters, "spin".
        var r = Lua.SafeStr("local P = require('Common.Parse') return P.sum('7 apples, 35 pears'), P.word('spin 3'), P.packed()");
        Assert.Equal(new object?[] { 42L, "spin", true }, r);
        var e = Assert.Throws<LuaScriptException>(() => Lua.SafeStr("require 'protobuf.c'"));
        Assert.Contains("no native library 'protobuf.c'", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AScriptErrorNamesItsScriptAndLine()
    {
        WriteGame();
        WriteBundle("lua_logic.unity3d", ("Game.lua.bytes", "local x = 1\nerror('broken game')"));
        Lua.InitStart();
        var e = Assert.Throws<LuaScriptException>(() => Lua.DoFile("Logic/Game"));
        Assert.Contains("Logic/Game.lua:2: broken game", e.Message, StringComparison.Ordinal);
        Assert.Throws<LuaScriptException>(() => Lua.DoFile("Logic/Nothing"));
    }

    [Fact]
    public void ACorruptBundleIsSkippedWithALogLine()
    {
        WriteGame();
        // Four bytes that form no bundle. InitStart must still finish, with the file left out of
        // the keys and a log entry written.
        File.WriteAllBytes(Path.Combine(Util.DataPath, "lua", "lua_view.unity3d"), [1, 2, 3, 4]);
        Lua.InitStart();
        Assert.DoesNotContain("lua_view", Lua.Loader!.BundleKeys);
        Assert.Contains(Log.Entries, e => e.Message.Contains("not a valid bundle", StringComparison.Ordinal));
    }

    [Fact]
    public void TheSearchPathMustBeFull()
    {
        WriteGame();
        Lua.InitStart();
        Assert.Equal([Util.DataPath + "lua"], Lua.Loader!.SearchPaths);
        var e = Assert.Throws<LuaScriptException>(() => Lua.Loader.AddSearchPath("relative/lua"));
        Assert.Equal("relative/lua is not a full path", e.Message);
    }

    [Fact]
    public void CloseRemovesTheDriverAndTheState()
    {
        WriteGame();
        Lua.InitStart();
        Lua.Close();
        // As with a close from a script, a frame is run before the driver and the runtime are
        // expected to be gone.
        Runner.Frame();
        Assert.Null(HostObject.GetComponent<ScriptFrameDriver>());
        Assert.Null(Lua.Runtime);
        Assert.Throws<ObjectDisposedException>(() => Lua.DoFile("Logic/Game"));
    }
}
