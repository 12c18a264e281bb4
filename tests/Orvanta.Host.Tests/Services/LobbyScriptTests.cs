using Orvanta.Engine;
using Orvanta.Engine.Resources;
using Orvanta.Engine.Templates;
using Orvanta.Engine.UI;
using Orvanta.Host.Core;
using Orvanta.Host.Services;

namespace Orvanta.Host.Tests.Services;

/// <summary>The game's own lobby script on the game's own lobby template, art and sounds from the
/// content folder: what the player gets from the lobby's buttons.</summary>
public sealed class LobbyScriptTests : HostFixture
{
    private static readonly string s_content = FindContent();
    private readonly string m_previousRoot = BuiltinResources.Root;
    private readonly AudioSource m_music;
    private readonly GameObject m_panel;

    public LobbyScriptTests()
    {
        BuiltinResources.Root = Path.Combine(s_content, "resources");
        m_music = HostObject.AddComponent<AudioSource>();
        m_music.PlayOnAwake = false;
        Boot();
        Lua.SafeStr(File.ReadAllText(Path.Combine(s_content, "lua", "View", "LobbyPanel.lua")));

        // the panel as the panel manager makes it, from the template the build puts in the lobby bundle
        var lobby = Path.Combine(s_content, "panels", "lobby");
        var template = TemplateReader.Build(File.ReadAllBytes(Path.Combine(lobby, "LobbyPanel.json")), "LobbyPanel", r => r.Kind switch
        {
            Engine.Bundles.AssetKind.Sprite => Sprite.Create(Texture2D.Decode(File.ReadAllBytes(Path.Combine(lobby, r.Name + ".png")), r.Name)!, r.Name),
            _ => new TextAsset(r.Name, File.ReadAllBytes(Path.Combine(s_content, "fonts", r.Name + ".ttf"))),
        });
        m_panel = EngineObject.Instantiate(template);
        m_panel.Name = "LobbyPanel";
        m_panel.AddComponent<LuaBehaviour>();
        Lua.Runtime!.GetFunction("LobbyPanel.OnCreate")!.Invoke(m_panel);
    }

    public override void Dispose()
    {
        BuiltinResources.Root = m_previousRoot;
        HostSpecial.curInterval = 0f;
        base.Dispose();
    }

    internal static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "panels", "lobby");
            if (Directory.Exists(candidate))
                return Path.Combine(dir.FullName, "content");
        }
        throw new DirectoryNotFoundException("the repository's content folder");
    }

    private void Click(string button)
    {
        HostSpecial.curInterval = 1f; // the scripts open the click gate every frame
        m_panel.Transform.Find(button)!.GameObject.GetComponent<Button>()!.OnClick.Invoke();
    }

    private bool Shows(string path) => m_panel.Transform.Find(path)!.GameObject.ActiveSelf;

    private int OneShots() => Runner.World.Scene.Roots.Count(r => r.Name == "One shot audio" && !r.IsDestroying);

    [Fact]
    public void LobbyStartsItsMusicAndTheMusicButtonSwitchesItOffAndOnAgain()
    {
        Assert.True(m_music.IsPlaying);
        Assert.True(m_music.Loop);
        Assert.Equal("bgm_lobby", m_music.Clip!.Name);
        Assert.True(Shows("BtnMusic/On"));
        Assert.True(Log.Contains("LobbyPanel: open, music playing bgm_lobby"));

        Click("BtnMusic");
        Assert.False(m_music.IsPlaying);
        Assert.Null(m_music.Clip);
        Assert.Equal(2, Preferences.Store.GetInt(SoundManager.BGMKey));
        Assert.True(Shows("BtnMusic/Off"));
        Assert.False(Shows("BtnMusic/On"));
        Assert.Equal(1, OneShots()); // the click itself

        Click("BtnMusic");
        Assert.True(m_music.IsPlaying);
        Assert.Equal("bgm_lobby", m_music.Clip!.Name);
        Assert.Equal(1, Preferences.Store.GetInt(SoundManager.BGMKey));
        Assert.True(Log.Contains("LobbyPanel: music playing bgm_lobby"));
    }

    [Fact]
    public void ButtonsPlayTheirEffectsUntilTheSoundButtonSwitchesEffectsOff()
    {
        Click("BtnPlay");
        var coin = Assert.Single(Runner.World.Scene.Roots, r => r.Name == "One shot audio");
        Assert.Equal("se_coin", coin.GetComponent<AudioSource>()!.Clip!.Name);

        Click("BtnSound");
        Assert.Equal(2, Preferences.Store.GetInt(SoundManager.SEKey));
        Assert.True(Shows("BtnSound/Off"));
        Click("BtnPlay");
        Assert.Equal(1, OneShots());

        Click("BtnSound"); // switched back on, the click that did it is heard
        Assert.Equal(2, OneShots());
        Assert.True(Shows("BtnSound/On"));
    }

    [Fact]
    public void TheGameScriptTakesDownTheLoadingPanelAndItsFramesOpenTheClickGate()
    {
        var canvas = new GameObject("Canvas", rect: true);
        var loading = new GameObject("LoadPanel", rect: true, canvas.Transform);
        Lua.SafeStr(File.ReadAllText(Path.Combine(s_content, "lua", "Logic", "Game.lua")));

        Lua.SafeStr("Game.TakeDownLoadPanel()");
        Runner.Frame();
        Assert.False(loading.IsAlive);

        HostSpecial.curInterval = 0f;
        Lua.SafeStr("Game.Update(0.25) Game.Update(0.25)");
        Assert.Equal(0.5f, HostSpecial.curInterval, 0.0001f);
    }

    private string Label(string path) => m_panel.Transform.Find(path)!.GameObject.GetComponent<Text>()!.Value;

    [Theory]
    [InlineData("{ ok = true, win = 1250, balance = 10150, reels = { {symbol='seven'}, {symbol='seven'}, {symbol='seven'}, {symbol='bar'}, {symbol='wild'} } }",
        "SEVEN  SEVEN  SEVEN  BAR  WILD\nYou win 1,250!", "10,150")]
    [InlineData("{ ok = true, win = 0, balance = 900, reels = { {symbol='cherry'}, {symbol='bell'}, {symbol='lemon'}, {symbol='star'}, {symbol='grape'} } }",
        "CHERRY  BELL  LEMON  STAR  GRAPE\nNo win this time.", "900")]
    [InlineData("{ ok = false, error = 'insufficient_balance', bet = 100, balance = 40 }", "Not enough coins for a spin.", "40")]
    public void ASpinReplyShowsItsSymbolsWinAndBalance(string reply, string shown, string coins)
    {
        Lua.SafeStr("LobbyPanel.ShowSpin(" + reply + ")");
        Assert.Equal(shown, Label("Welcome/Text"));
        Assert.Equal(coins, Label("Coins/CoinText"));
    }
}
