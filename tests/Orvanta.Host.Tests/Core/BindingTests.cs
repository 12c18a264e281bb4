using Orvanta.Host.Core;
using Orvanta.Host.Services;
using Orvanta.Scripting;

namespace Orvanta.Host.Tests.Core;

/// <summary>What scripts see of the host, through the real script host.</summary>
public sealed class BindingTests : HostFixture
{
    public BindingTests() => Boot();

    private object? Eval(string expression) => Lua.SafeStr("return " + expression)[0];

    [Theory]
    [InlineData("Varnex.AppConst.DebugMode", 1L)]
    [InlineData("Varnex.AppConst.UpdateMode", 1L)]
    [InlineData("Varnex.AppConst.LuaByteMode", 0L)]
    [InlineData("Varnex.AppConst.LuaBundleMode", 1L)]
    [InlineData("Varnex.AppConst.TimerInterval", 1L)]
    [InlineData("Varnex.AppConst.GameFrameRate", 30L)]
    [InlineData("Varnex.AppConst.AppName", "Orvanta")]
    [InlineData("Varnex.AppConst.ExtName", ".unity3d")]
    [InlineData("Varnex.AppConst.AssetDir", "StreamingAssets")]
    [InlineData("Varnex.AppConst.WebUrl", "https://127.0.0.1:5999/orvanta/NewTest/StreamingAssets/")]
    [InlineData("#Varnex.AppConst.luaBundleList", 14L)]
    [InlineData("Varnex.Util.Int(2.5)", 2L)]
    [InlineData("Varnex.Util.Float(0.125)", 0.11999999731779099)]
    [InlineData("Varnex.Util.Uid('a_b')", "b")]
    [InlineData("Varnex.Util.md5('')", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("Varnex.Util.Random(3, 3)", 3L)]
    [InlineData("Varnex.Util.Random(0.5, 0.5)", 0.5)]
    [InlineData("Varnex.Util.CheckEnvironment()", true)]
    [InlineData("Varnex.Util.CheckRuntimeFile()", 0L)]
    [InlineData("HostSpecial.BtInterval", 0.5)]
    [InlineData("#HostSpecial.getCardIds({7, 9}, {2, 1})", 3L)]
    [InlineData("HostSpecial.getCardIds({7, 9}, {0, 0})", null)]
    [InlineData("HostSpecial.LoadGame('nothing', 'def')", "def")]
    [InlineData("Varnex.LuaHelper.GetType('Orvanta.Host.Services.Util') ~= nil", true)]
    [InlineData("Varnex.LuaHelper.GetType('No.Such.Type')", null)]
    [InlineData("Varnex.LuaHelper.GetPanelManager() ~= nil", true)]
    [InlineData("Varnex.LuaHelper.GetResManager() ~= nil", true)]
    [InlineData("Varnex.LuaHelper.GetNetManager() ~= nil", true)]
    [InlineData("Varnex.LuaHelper.GetSoundManager() ~= nil", true)]
    [InlineData("type(HostSpecial.SetText)", "function")]
    [InlineData("type(HostSpecial.ResteParticalShader)", "function")]
    [InlineData("type(HostSpecial.ResetImageShader)", "function")]
    [InlineData("type(HostSpecial.ResetGOShader)", "function")]
    [InlineData("HostSpecial.ResList", null)]
    [InlineData("type(Varnex.Util.CallMethod)", "function")]
    [InlineData("type(Varnex.Util.ClearMemory)", "function")]
    public void ScriptsReadTheHost(string expression, object? expected) => Assert.Equal(expected, Eval(expression));

    [Fact]
    public void ScriptsWriteWhatTheyMayWrite()
    {
        Lua.SafeStr("""
            Varnex.AppConst.ServerAddress = "127.0.0.1"
            Varnex.AppConst.ServerPort = 8080
            Varnex.AppConst.UserId = "u1"
            HostSpecial.curInterval = 0.75
            HostSpecial.SaveGame("Key", "value")
            """);
        Assert.Equal("127.0.0.1", AppConst.ServerAddress);
        Assert.Equal(8080, AppConst.ServerPort);
        Assert.Equal("u1", AppConst.UserId);
        Assert.Equal(0.75f, HostSpecial.curInterval);
        Assert.Equal("value", HostSpecial.LoadGame("Key", ""));
        AppConst.ServerAddress = "";
        AppConst.ServerPort = 0;
        AppConst.UserId = "";
        HostSpecial.curInterval = 0;
    }

    [Theory]
    [InlineData("Varnex.AppConst.DebugMode = 0")]
    [InlineData("Varnex.AppConst.AppName = 'x'")]
    [InlineData("Varnex.AppConst.WebUrl = 'x'")]
    [InlineData("Varnex.Util.DataPath = 'x'")]
    [InlineData("Varnex.Util.Int('abc')")]
    [InlineData("Varnex.Util.Int(3000000000)")]
    [InlineData("HostSpecial.getCardIds({7, 9}, {1})")]
    [InlineData("Varnex.LuaManager.New()")]
    [InlineData("Varnex.LuaHelper()")]
    [InlineData("Varnex.TimerManager()")]
    [InlineData("HostSpecial()")]
    [InlineData("SlotSprites()")]
    [InlineData("Varnex.LuaBehaviour()")]
    [InlineData("Varnex.GameManager()")]
    public void ScriptsCannotDoWhatIsNotGranted(string chunk) => Assert.Throws<LuaScriptException>(() => Lua.SafeStr(chunk));

    [Fact]
    public void OnlyAppConstAndUtilCanBeConstructed()
    {
        Assert.IsType<AppConst>(Eval("Varnex.AppConst()"));
        Assert.IsType<Util>(Eval("Varnex.Util.New()"));
    }

    [Fact]
    public void ScriptsCallBackIntoTheHostAndReachTheirFunctions()
    {
        Lua.SafeStr("""
            Game = { Echo = function(a, b) return a .. b end }
            r = Varnex.Util.CallMethod("Game", "Echo", { "x", "y" })
            Varnex.LuaHelper.OnJsonCallFunc('{"a":1}', function(t) json = t end)
            Varnex.LuaHelper.OnCallLuaFunc("\0\1", function(b) bytes = #b end)
            mgr = Varnex.LuaHelper.GetResManager()
            """);
        Assert.Equal("xy", Eval("r[1]"));
        Assert.Equal("{\"a\":1}", Eval("json"));
        Assert.Equal(2L, Eval("bytes"));
    }

    [Fact]
    public void ScriptsWorkOnScenesThroughTheEngineTypes()
    {
        Lua.SafeStr("""
            local root = GameObject("root")
            local child = GameObject("child")
            child.Transform:SetParent(root.Transform, false)
            child.Transform.LocalPosition = Vector3(1, 2, 3)
            found = Varnex.Util.Child(root, "child")
            peer = Varnex.Util.Peer(child.Transform, "child")
            x = found.Transform.LocalPosition.X
            count = root.Transform.ChildCount
            Varnex.Util.ClearChild(root.Transform)
            """);
        Assert.Equal("child", ((Orvanta.Engine.GameObject)Eval("found")!).Name);
        Assert.Same(Eval("found"), Eval("peer"));
        Assert.Equal(1.0, Eval("x"));
        Assert.Equal(1L, Eval("count"));
        Runner.Frame();
        Assert.Equal(false, Eval("found.IsAlive"));
    }

    [Fact]
    public void TheScriptHostAndTheTimersAnswerFromTheirInstances()
    {
        var timers = AppFacade.Instance.AddManager<TimerManager>(ManagerName.Timer);
        Lua.SafeStr("""
            function probe(host, timers)
                host:LuaGC()
                timers.Interval = 2.5
                return host:CallFunction("Inner.Twice", { 21 })[1], host:SafeStr("return 7")[1], timers.Interval
            end
            Inner = { Twice = function(x) return 2 * x end }
            """);
        Assert.Equal([42L, 7L, 2.5], Lua.CallFunction("probe", Lua, timers));
    }

    [Fact]
    public void ScriptsTweenQueryTheScreenAndTheInput()
    {
        Lua.SafeStr("""
            local go = GameObject("mover")
            Tweens.MoveLocalY(go.Transform, 10, 0.2, Ease.Linear):OnComplete(function() finished = go.Transform.LocalPosition.Y end)
            width = Screen.Width
            held = Input.GetKey(KeyCode.Space)
            hit = Physics2D.OverlapPoint(Vector2(0, 0))
            """);
        Runner.Frames(15, 1f / 60f);
        Assert.Equal(10.0, Eval("finished"));
        Assert.Equal(1280L, Eval("width"));
        Assert.Equal(false, Eval("held"));
        Assert.Null(Eval("hit"));
    }
}
