/*
 * Drives the lobby and ads scripts through button clicks and ad events, then checks sound, labels,
 * saved switches and log lines. The constructor points the built-in resources at the content
 * folder, boots the scripts, builds the panel from its template and calls its OnCreate; Dispose
 * puts the static state back. The ads tests call LoadAds first, which replaces the ad bridge and
 * the game server with Lua tables that note the calls they get in a list.
 */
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
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the root as it was before
    /// the test changes it.
    /// </summary>
    private readonly string m_previousRoot = BuiltinResources.Root;
    private readonly AudioSource m_music;
    private readonly GameObject m_panel;

    public LobbyScriptTests()
    {
        BuiltinResources.Root = Path.Combine(s_content, "resources");
        m_music = HostObject.AddComponent<AudioSource>();
        // With play-on-awake off, the source plays only once something starts it, so IsPlaying in
        // the tests reflects what the scripts did.
        m_music.PlayOnAwake = false;
        Boot();
        RequireGameScripts();
        Lua.SafeStr(File.ReadAllText(Path.Combine(s_content, "lua", "View", "LobbyPanel.lua")));

        // the panel as the panel manager makes it, from the template the build puts in the lobby bundle
        var lobby = Path.Combine(s_content, "panels", "lobby");
        // Sprites are read from the PNG files beside the template; any other kind of asset is
        // taken to be a font from the fonts folder.
        var template = TemplateReader.Build(File.ReadAllBytes(Path.Combine(lobby, "LobbyPanel.json")), "LobbyPanel", r => r.Kind switch
        {
            Engine.Bundles.AssetKind.Sprite => Sprite.Create(Texture2D.Decode(File.ReadAllBytes(Path.Combine(lobby, r.Name + ".png")), r.Name)!, r.Name),
            _ => new TextAsset(r.Name, File.ReadAllBytes(Path.Combine(s_content, "fonts", r.Name + ".ttf"))),
        });
        m_panel = EngineObject.Instantiate(template);
        m_panel.Name = "LobbyPanel";
        // The behaviour is added before OnCreate runs, and LoadAds later fetches this same
        // component from the panel to attach the ads.
        m_panel.AddComponent<LuaBehaviour>();
        Lua.Runtime!.GetFunction("LobbyPanel.OnCreate")!.Invoke(m_panel);
    }

    public override void Dispose()
    {
        // The root and the click interval are static and outlive this test, so they are reset here
        // for whatever runs next in the process.
        BuiltinResources.Root = m_previousRoot;
        HostSpecial.curInterval = 0f;
        base.Dispose();
    }

    /// <summary>
    /// Walks up from the test binaries' folder to the first ancestor that holds
    /// content/panels/lobby and returns its content folder. Looking for the deeper path passes over
    /// an unrelated folder that is merely called content. HistoryScriptTests uses it too.
    /// </summary>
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
        // Invokes the handler directly, without a pointer or a visibility check, so a test can
        // also click a button that is hidden.
        m_panel.Transform.Find(button)!.GameObject.GetComponent<Button>()!.OnClick.Invoke();
    }

    private bool Shows(string path) => m_panel.Transform.Find(path)!.GameObject.ActiveSelf;

    /// <summary>
    /// Sounds already being destroyed are left out. The tests that count run no frames between
    /// clicks, so earlier sounds are still there and the count adds up.
    /// </summary>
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
        // The saved switch is 2 for off and 1 for on.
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
        // Still only the first coin sound: neither the click that switched effects off nor the
        // play click after it added one.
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
        // The loading panel is checked only after a frame has run, which gives a deferred destroy
        // time to happen.
        Runner.Frame();
        Assert.False(loading.IsAlive);

        HostSpecial.curInterval = 0f;
        // Two updates of 0.25 seconds add up to 0.5 from the zero set above.
        Lua.SafeStr("Game.Update(0.25) Game.Update(0.25)");
        Assert.Equal(0.5f, HostSpecial.curInterval, 0.0001f);
    }

    private string Label(string path) => m_panel.Transform.Find(path)!.GameObject.GetComponent<Text>()!.Value;

    // the ads scripts with the bridge and the game server stood in by script tables
    private void LoadAds()
    {
        Lua.SafeStr(File.ReadAllText(Path.Combine(s_content, "lua", "Logic", "AdsMgr.lua")));
        Lua.SafeStr(File.ReadAllText(Path.Combine(s_content, "lua", "View", "PanelNodes.lua")));
        Lua.SafeStr("package.loaded['View.PanelNodes'] = PanelNodes");
        Lua.SafeStr(File.ReadAllText(Path.Combine(s_content, "lua", "View", "LobbyAds.lua")));
        // Each noted call becomes one string of its name and arguments, such as "ShowRewardVideo
        // 0". Reward answers at once, inside the call, with whatever rewardReply holds then, so a
        // test must set that before it raises the reward event.
        Lua.SafeStr("""
            sent = {}
            local function note(what) return function(...) sent[#sent + 1] = what .. ' ' .. table.concat({ ... }, ' ') end end
            AdsManager = { ShowRewardVideo = note('ShowRewardVideo'), RequestRewardVideo = note('RequestRewardVideo'),
                ShowInterstitialAds = note('ShowInterstitialAds'), ShowOrHideBanner = function(show, i) sent[#sent + 1] = 'ShowOrHideBanner ' .. tostring(show) end }
            Network = { IsLoggedIn = function() return true end,
                Reward = function(kind, callback) sent[#sent + 1] = 'Reward ' .. kind; callback(rewardReply) end }
            LobbyAds.Attach(LobbyPanel.gameObject, LobbyPanel.gameObject:GetComponent(typeof(Varnex.LuaBehaviour)))
            """);
    }

    /// <summary>
    /// Unpacking gives one array element per noted call, in the order the calls were made.
    /// </summary>
    private object?[] Sent() => Lua.SafeStr("return table.unpack(sent)");

    [Theory]
    [InlineData("{ ok = true, kind = 'ad', amount = 200, balance = 10200, remainingToday = 9 }", "10,200", "Thanks for watching!\nYou earned 200 coins.", "WATCH A VIDEO")]
    [InlineData("{ ok = true, kind = 'ad', amount = 200, balance = 10200, remainingToday = 0 }", "10,200",
        "Thanks for watching!\nYou earned 200 coins.\nThat was today's last video reward.", "NO VIDEO COINS\nLEFT TODAY")]
    [InlineData("{ ok = false, error = 'reward_not_available', kind = 'ad', balance = 10000, remainingToday = 0 }", "10,000",
        "This video paid no coins: today's video rewards are used up.\nCome back tomorrow!", "NO VIDEO COINS\nLEFT TODAY")]
    public void TheVideoButtonIsThereWhileAVideoIsLoadedAndItsRewardIsClaimedOnTheServer(string reply, string coins, string shown, string button)
    {
        LoadAds();
        Lua.SafeStr("rewardReply = " + reply);
        Assert.False(Shows("BtnVideo"));

        Lua.SafeStr("AdsMgr.OnRewardedVideoLoadedEvent('u')");
        Assert.True(Shows("BtnVideo"));
        Click("BtnVideo");
        Assert.False(Shows("BtnVideo"));
        Click("BtnVideo"); // gone from the screen, and a second show is never asked for
        // The events come in the order shown, reward, closed. The reward event leads to the claim
        // on the server and closing leads to the request for the next video, hence the order
        // expected below.
        Lua.SafeStr("AdsMgr.OnRewardedVideoShownEvent('u') AdsMgr.OnRewardedVideoReceivedRewardEvent('u', 'coins', 200.0) AdsMgr.OnRewardedVideoClosedEvent('u')");

        Assert.Equal(["ShowRewardVideo 0", "Reward ad", "RequestRewardVideo 0"], Sent());
        Assert.Equal(coins, Label("Coins/CoinText"));
        Assert.Equal(shown, Label("Welcome/Text"));
        Assert.False(Shows("BtnVideo"));

        // the next video: the button says whether it pays, and one that cannot is not shown
        Lua.SafeStr("AdsMgr.OnRewardedVideoLoadedEvent('u')");
        Assert.True(Shows("BtnVideo"));
        Assert.Equal(button, Label("BtnVideo/Text"));
        Click("BtnVideo");
        // Three calls were noted before. A button that still pays adds a fourth, another
        // ShowRewardVideo; with no rewards left the click asks for nothing and the count stays at
        // 3.
        Assert.Equal(button == "WATCH A VIDEO" ? 4 : 3, Sent().Length);
    }

    [Fact]
    public void AVideoClosedBeforeItsRewardSaysSoAndTheMusicPausesUnderEachVideo()
    {
        LoadAds();
        Lua.SafeStr("rewardReply = { ok = true, kind = 'ad', amount = 200, balance = 10200, remainingToday = 9 }");
        Lua.SafeStr("AdsMgr.OnRewardedVideoLoadedEvent('u')");
        Click("BtnVideo");
        Lua.SafeStr("AdsMgr.OnRewardedVideoShownEvent('u') AdsMgr.OnRewardedVideoReceivedRewardEvent('u', 'coins', 200.0) AdsMgr.OnRewardedVideoClosedEvent('u')");
        Assert.Equal("Thanks for watching!\nYou earned 200 coins.", Label("Welcome/Text"));
        Assert.Equal(1, Log.Entries.Count(e => e.Message == "AdsMgr: music paused under the ad"));
        Assert.Equal(1, Log.Entries.Count(e => e.Message == "AdsMgr: music goes on after the ad"));

        Lua.SafeStr("AdsMgr.OnRewardedVideoLoadedEvent('u')");
        Click("BtnVideo");
        // The second pause is already logged here, before the shown event: the music stops on the
        // click, not when the video appears.
        Assert.Equal(2, Log.Entries.Count(e => e.Message == "AdsMgr: music paused under the ad"));
        // No reward event comes between shown and closed, which is what makes the script report a
        // video closed early.
        Lua.SafeStr("AdsMgr.OnRewardedVideoShownEvent('u') AdsMgr.OnRewardedVideoClosedEvent('u')");
        Assert.Equal("The video was closed before its end:\nno coins this time.", Label("Welcome/Text"));
        Assert.Equal(2, Log.Entries.Count(e => e.Message == "AdsMgr: music goes on after the ad"));
        Assert.True(m_music.IsPlaying);
        Assert.Equal("bgm_lobby", m_music.Clip!.Name);
        // Two videos were shown but only the first was claimed.
        Assert.Equal(1, Sent().Count(s => (string)s! == "Reward ad"));
    }

    [Fact]
    public void AnInterstitialComesOnAReturnToTheLobbyAtMostOnceInItsNumberOfSpins()
    {
        LoadAds();
        Lua.SafeStr("AdsMgr.OnInterstitialLoadedEvent('i')");
        var back = new List<object?>();
        for (var spin = 1; spin <= 11; spin++)
        {
            // The spin is counted before the return to the lobby, so the fifth return already sees
            // five spins.
            Lua.SafeStr("AdsMgr.CountSpin()");
            back.Add(Lua.SafeStr("return AdsMgr.OnBackToLobby()")[0]);
            // The interstitial shown at the fifth spin is used up, so another must be loaded for
            // the tenth to show one.
            if (spin == 5)
                Lua.SafeStr("AdsMgr.OnInterstitialLoadedEvent('i')");
        }

        // the fifth spin, and the tenth: none at the eleventh, nor before the next is loaded
        Assert.Equal([false, false, false, false, true, false, false, false, false, true, false], back);
        Assert.Equal(["ShowInterstitialAds 0", "ShowInterstitialAds 0"], Sent());
    }
}
