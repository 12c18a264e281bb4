/*
 * Takes a win from the spin button to a social post and checks what the machine panel shows and
 * logs. InitializeAsync starts a server, then puts the social network, the share component, the
 * Lua scripts and a Lua Network table into the fixture's world before it creates the panel. The
 * tests log in or not, answer a spin with a chosen win, and tap through the dialogs. Waiting goes
 * through Pump, which runs frames until the scene or the log shows the expected state.
 */
using System.Numerics;
using Orvanta.Engine;
using Orvanta.Engine.UI;
using Orvanta.Host.Bridges;
using Orvanta.Host.Core;
using Orvanta.Host.Services;
using Orvanta.Platform.Social;
using Orvanta.Server;

namespace Orvanta.Host.Tests.Reels;

/// <summary>A big win shared from the machine: the game's machine and social scripts on the
/// machine's own panel, the social bridge and the local network with its dialogs tapped by a
/// simulated pointer, posting through the server's Graph service; the game server's spin answers
/// are given by the test, so the win is the one each case needs.</summary>
public sealed class MachineShareTests : MachineFixture, IAsyncLifetime
{
    private RunningServer _server = null!;
    private SimulatedInput _pointer = null!;
    private LocalSocialNetwork _social = null!;

    public async Task InitializeAsync()
    {
        _server = await OrvantaServer.StartAsync(new ServerOptions { StandIns = true, DataDirectory = Path.Combine(DataDir, "server"), ConfigureLogging = _ => { } });
        // the server's start may go on on another thread: this one's world is made current again
        Runner.World.MakeCurrent();
        _pointer = SimulatedInput.AttachTo(Runner.World);
        _social = new GameObject("SocialNetwork").AddComponent<LocalSocialNetwork>();
        // The address exists only once the server is running, so the server has to be started
        // first.
        _social.Settings = new LocalSocialSettings { GraphUrl = _server.GraphUrl };
        new GameObject("Share").AddComponent<ShareManager>();

        HostObject.AddComponent<Orvanta.Scripting.ScriptFrameDriver>().Runtime = Lua.Runtime;
        // Marking the module as loaded makes a later require of 'Logic.BackKey' return at once
        // instead of searching for a file.
        Lua.SafeStr(File.ReadAllText(Path.Combine(ContentDir, "lua", "Logic", "BackKey.lua")) + "\npackage.loaded['Logic.BackKey'] = true");
        foreach (var script in new[] { "View/LobbyPanel", "View/MachinePanel", "Logic/ShareMgr" })
            Lua.SafeStr(File.ReadAllText(Path.Combine(ContentDir, "lua", script + ".lua")));
        // Spin only stores its callback, so a spin stays open until SpinAndWin answers it.
        // LinkSocial answers at once, and its player 7 and balance 1000 come back in the log line
        // that LogIn waits for.
        Lua.SafeStr("""
            Network = { balance = 1000, sent = {} }
            function Network.IsLoggedIn() return true end
            function Network.Spin(bet, callback)
                Network.sent[#Network.sent + 1] = callback
            end
            function Network.LinkSocial(token, callback)
                callback({ ok = true, socialId = '10001', playerId = 7, linked = 'linked', balance = 1000 })
            end
            """);
        Panel.AddComponent<LuaBehaviour>();
        Lua.Runtime!.GetFunction("MachinePanel.OnCreate")!.Invoke(Panel);
        Frames(2);
    }

    public async Task DisposeAsync()
    {
        // These two are static and would carry over into the next test; Tap leaves the interval at
        // 1.
        SocialNetwork.Sdk = null;
        HostSpecial.curInterval = 0f;
        await _server.DisposeAsync();
    }

    private void Pump(Func<bool> done, string what)
    {
        // The limit is real time, not a frame count, because the server answers at its own pace;
        // the short sleep below leaves time for that.
        var limit = DateTime.UtcNow.AddSeconds(15);
        while (!done())
        {
            if (DateTime.UtcNow > limit)
                throw new TimeoutException(what + " did not happen:\n" + string.Join("\n", Log.Entries.Select(e => e.Message)));
            Frame();
            Thread.Sleep(1);
        }
    }

    private static GameObject? Overlay(string path) => GameObject.Find("SocialOverlay")?.Transform.Find(path)?.GameObject;

    /// <summary>A press and release of the pointer in the middle of a node on screen.</summary>
    private void Tap(GameObject node)
    {
        HostSpecial.curInterval = 1f; // the game opens the click gate every frame
        var rect = node.RectTransform!.WorldRect;
        // For a rectangle at (100, 40) of 200 by 60 this gives (200, 70).
        _pointer.Position = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        // Move, press and release each get a frame of their own, so the UI meets them as separate
        // states.
        Frame();
        _pointer.Press();
        Frame();
        _pointer.Release();
        Frame();
    }

    private void TapOverlay(string path)
    {
        Pump(() => Overlay(path) is { ActiveInHierarchy: true }, path + " on screen");
        // Tap reads the node's rectangle before it runs a frame, so a node that has just appeared
        // gets one here first.
        Frame();
        Tap(Overlay(path)!);
    }

    private void LogIn()
    {
        Lua.SafeStr("ShareMgr.Login()");
        TapOverlay("LoginDialog/Card/User 10001");
        Pump(() => Log.Contains("ShareMgr: account 10001 plays as player 7 (linked), balance 1000"), "the login");
    }

    private GameObject ShareButton => Panel.Transform.Find("BtnShare")!.GameObject;

    private string Message => Panel.Transform.Find("Bottom/Message/Text")!.GameObject.GetComponent<Text>()!.Value;

    /// <summary>SPIN, answered with a win of <paramref name="win"/> for a bet of 100, until the count-up has ended.</summary>
    private void SpinAndWin(long win)
    {
        Tap(Panel.Transform.Find("Bottom/BtnSpin")!.GameObject);
        Frames(3);
        // The answer goes to the newest stored callback, so the tap must have reached Network.Spin
        // by now. The balance always starts from 1000: a win of 1500 gives 2400.
        Lua.SafeStr($"Network.sent[#Network.sent]({{ ok = true, bet = 100, win = {win}, balance = {1000 - 100 + win}, reels = {{ " +
            "{ symbol = 'bell', hit = true }, { symbol = 'bell', hit = true }, { symbol = 'bell', hit = true }, " +
            "{ symbol = 'cherry', hit = false }, { symbol = 'lemon', hit = false } } })");
        Pump(() => Log.Contains("MachinePanel: settled"), "the spin's end");
        // Without this, the wait in a second call would end at once on the first spin's "settled"
        // line.
        Log.Clear();
    }

    [Fact]
    public void ABigWinIsSharedThroughTheDialogAndTheMachineSaysSoAndTheNextSpinEndsTheOffer()
    {
        LogIn();
        SpinAndWin(1500);
        Assert.True(ShareButton.ActiveInHierarchy);

        Tap(ShareButton);
        Pump(() => Overlay("ShareDialog/Card/Preview/LinkTitle") is not null, "the share dialog");
        Assert.False(ShareButton.ActiveSelf);
        Assert.Equal("I just won 1,500 coins!", Overlay("ShareDialog/Card/Preview/LinkTitle")!.GetComponent<Text>()!.Value);
        // the player's own picture is the preview's
        Pump(() => Overlay("ShareDialog/Card/Preview/Picture")!.GetComponent<Image>()!.Sprite is not null, "the preview picture");
        TapOverlay("ShareDialog/Card/Post");
        Pump(() => Message == "Shared with your friends!", "the result on the machine");
        Assert.True(Log.Contains("ShareMgr: win shared as post 10001_1"));
        Assert.True(Log.Contains("MachinePanel: share of a win of 1,500 posted"));
        Assert.Null(Overlay("ShareDialog"));

        SpinAndWin(1200);
        Assert.True(ShareButton.ActiveSelf);
        // This spin is never answered, so it is the tap itself that must end the offer, not a
        // result.
        Tap(Panel.Transform.Find("Bottom/BtnSpin")!.GameObject);
        Assert.False(ShareButton.ActiveSelf);
    }

    /// <summary>
    /// The failure setting, the node to tap (null when no dialog is answered) and the message
    /// expected on the machine.
    /// </summary>
    public static TheoryData<string, string?, string> ShareResults() => new()
    {
        { "none", "ShareDialog/Card/Cancel", "Not shared." },
        { "network", null, "Sharing failed: NETWORK_ERROR: the social network cannot be reached" },
    };

    [Theory]
    [MemberData(nameof(ShareResults))]
    public void AShareThatDoesNotHappenSaysWhyOnTheMachine(string failure, string? tapped, string said)
    {
        LogIn();
        // Set after the login, so that only the share runs under the failure.
        _social.Settings = _social.Settings.With("failure", failure);
        // 1000, ten times the bet, is offered for sharing, while the 900 of the test below is not.
        SpinAndWin(1000);
        Tap(ShareButton);
        if (tapped is not null)
            TapOverlay(tapped);
        Pump(() => Message == said, "'" + said + "' on the machine");
        Assert.True(Log.Contains("ShareLink Faild"));
        Assert.False(ShareButton.ActiveSelf);
    }

    /// <summary>
    /// Each case breaks one condition only: 900 is too small despite the login, and 1500 would be
    /// offered if there were one.
    /// </summary>
    [Theory]
    [InlineData(true, 900)]
    [InlineData(false, 1500)]
    public void NoShareIsOfferedForASmallWinOrWithoutALogin(bool loggedIn, long win)
    {
        if (loggedIn)
            LogIn();
        SpinAndWin(win);
        Assert.Equal("You win " + win.ToString("N0", System.Globalization.CultureInfo.InvariantCulture) + "!", Message);
        Assert.False(ShareButton.ActiveSelf);
    }
}
