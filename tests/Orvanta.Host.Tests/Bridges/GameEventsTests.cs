/*
 * Runs the game's Lua scripts Stats and ShareMgr against the real analytics bridge and compares
 * what a recording SDK received. InitializeAsync puts the SDK in place before the StatisticManager
 * exists, completes its dependency check, loads the scripts and then empties the record, so the
 * tests see their own calls alone. The social test also needs the server's Graph service and a
 * simulated pointer, with Pump and Tap running the frames that let dialogs appear and answers
 * arrive.
 */
using System.Numerics;
using Orvanta.Engine;
using Orvanta.Host.Bridges;
using Orvanta.Host.Services;
using Orvanta.Platform.Analytics;
using Orvanta.Platform.Social;
using Orvanta.Server;

namespace Orvanta.Host.Tests.Bridges;

/// <summary>The game's own scripts (content/lua/Logic/Stats.lua and ShareMgr.lua) recording
/// through the real analytics bridge: a spin's bet and win, levels reached by coins won over
/// every run, a social login, and a share only once the network posted it.</summary>
public sealed class GameEventsTests : HostFixture, IAsyncLifetime
{
    /// <summary>
    /// One object stands in for both analytics services, so their calls land in a single list and
    /// the order between the two can be asserted.
    /// </summary>
    private readonly RecordingAnalyticsSdk _sdk = new();
    private RunningServer _server = null!;
    private SimulatedInput _pointer = null!;

    public async Task InitializeAsync()
    {
        _server = await OrvantaServer.StartAsync(new ServerOptions { StandIns = true, DataDirectory = Path.Combine(DataDir, "server"), ConfigureLogging = _ => { } });
        Runner.World.Screen.SetSize(1280, 720);
        _pointer = SimulatedInput.AttachTo(Runner.World);
        Boot();
        RequireGameScripts();
        AnalyticsSdks.Firebase = _sdk;
        AnalyticsSdks.GameAnalytics = _sdk;
        var social = new GameObject("SocialNetwork").AddComponent<LocalSocialNetwork>();
        social.Settings = new LocalSocialSettings { GraphUrl = _server.GraphUrl };
        new GameObject("Share").AddComponent<ShareManager>();
        new GameObject("Statistics").AddComponent<StatisticManager>();
        // The check stays pending until the test completes it; the flag turns 1 some frames later,
        // and the scripts are loaded after that.
        _sdk.Check.SetResult(DependencyStatus.Available);
        Pump(() => StatisticManager.m_IsCheckFireBase == 1, "the dependency check");
        Lua.SafeStr(Script("Stats"));
        Lua.SafeStr(Script("ShareMgr"));
        _sdk.Calls.Clear();
    }

    public async Task DisposeAsync()
    {
        // Static holders outlive the test, so they are emptied here.
        AnalyticsSdks.Firebase = null;
        AnalyticsSdks.GameAnalytics = null;
        SocialNetwork.Sdk = null;
        await _server.DisposeAsync();
    }

    private static string Script(string name)
    {
        // Climbs from the test binaries to the folder holding Orvanta.slnx, so the scripts come
        // from the source tree; at the root dir becomes null and the assertion fails.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Orvanta.slnx")))
            dir = dir.Parent;
        Assert.NotNull(dir);
        return File.ReadAllText(Path.Combine(dir.FullName, "content", "lua", "Logic", name + ".lua"));
    }

    private void Pump(Func<bool> done, string what)
    {
        var limit = DateTime.UtcNow.AddSeconds(15);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < limit, what + " did not happen; the SDKs got: " + string.Join(" | ", _sdk.Calls));
            Runner.Frame();
            Thread.Sleep(1);
        }
    }

    private void Tap(string path)
    {
        // Looked up afresh on each call, since the dialog may not exist yet: a null does not match
        // the pattern and Pump goes on waiting.
        GameObject? Find() => GameObject.Find("SocialOverlay")?.Transform.Find(path)?.GameObject;
        Pump(() => Find() is { ActiveInHierarchy: true }, path + " on screen");
        Runner.Frame();
        var rect = Find()!.RectTransform!.WorldRect;
        _pointer.Position = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        Runner.Frame();
        _pointer.Press();
        Runner.Frame();
        _pointer.Release();
        Runner.Frame();
    }

    [Fact]
    public void SpinsRecordBetAndWinAndEachLevelCrossedByCoinsWonSoFar()
    {
        // 3,000 won: still level 1; 9,000 more crosses two levels at once; a lost spin crosses none
        Lua.SafeStr("Stats.Spin(100, 3000) Stats.Spin(200, 9000) Stats.Spin(100, 0)");

        Assert.Equal(
        [
            "Firebase spin", "GA design spin:bet 100", "GA design spin:win 3000",
            "Firebase spin", "GA design spin:bet 200", "GA design spin:win 9000",
            "GA progression Complete level_1 12000", "GA progression Start level_2 0",
            "GA progression Complete level_2 12000", "GA progression Start level_3 0",
            "Firebase spin", "GA design spin:bet 100", "GA design spin:win 0",
        ], _sdk.Calls);

        // the coins won so far are kept with the saved strings: a later run goes on from them
        _sdk.Calls.Clear();
        Lua.SafeStr("Stats.Scratch(50, 3000)");
        Assert.Equal(["Firebase scratch_card", "GA design scratch:bet 50", "GA design scratch:win 3000",
            "GA progression Complete level_3 15000", "GA progression Start level_4 0"], _sdk.Calls);
        // 12000 from the spins plus 3000 from the card, stored as text.
        Assert.Equal("15000", HostSpecial.LoadGame("StatsWon", "0"));
    }

    [Fact]
    public void ASocialLoginAndAPostedShareAreRecordedAndACancelledShareIsNot()
    {
        Lua.SafeStr("ShareMgr.Login()");
        Tap("LoginDialog/Card/User 10001");
        Pump(() => _sdk.Calls.Contains("GA design login_social none"), "the social login's event");
        Assert.Contains("Firebase login_social", _sdk.Calls);

        _sdk.Calls.Clear();
        Lua.SafeStr("ShareMgr.ShareWin(2500, function(shared) done = shared end)");
        Tap("ShareDialog/Card/Cancel");
        // done stays nil until the callback runs, and nil does not match false, so this waits for
        // an actual answer and not for the mere absence of one.
        Pump(() => Lua.SafeStr("return done")[0] is false, "the cancelled share");
        Assert.Empty(_sdk.Calls);

        // Reset to nil so that the wait below depends on this share's answer.
        Lua.SafeStr("done = nil ShareMgr.ShareWin(2500, function(shared) done = shared end)");
        Tap("ShareDialog/Card/Post");
        Pump(() => Lua.SafeStr("return done")[0] is true, "the posted share");
        Assert.Equal(["Firebase share_win", "GA design share_win 2500"], _sdk.Calls);
    }
}
