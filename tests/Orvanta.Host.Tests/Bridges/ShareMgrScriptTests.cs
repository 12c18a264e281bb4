using Orvanta.Engine;
using Orvanta.Host.Bridges;
using Orvanta.Host.Services;
using Orvanta.Platform.Social;
using Orvanta.Server;

namespace Orvanta.Host.Tests.Bridges;

/// <summary>The game's social script at a start: it logs in again when the player left it logged
/// in, what a failed login does to that wish, and logging out. The bridge, the local network and the server's
/// Graph service are real; the game server is a script table that signs in at once.</summary>
public sealed class ShareMgrScriptTests : HostFixture, IAsyncLifetime
{
    private RunningServer _server = null!;
    private LocalSocialNetwork _social = null!;

    public async Task InitializeAsync()
    {
        _server = await OrvantaServer.StartAsync(new ServerOptions { StandIns = true, DataDirectory = Path.Combine(DataDir, "server"), ConfigureLogging = _ => { } });
        Boot();
        RequireGameScripts();
        _social = new GameObject("SocialNetwork").AddComponent<LocalSocialNetwork>();
        _social.Settings = new LocalSocialSettings { GraphUrl = _server.GraphUrl };
        new GameObject("Share").AddComponent<ShareManager>();
        Lua.SafeStr(File.ReadAllText(Path.Combine(Services.LobbyScriptTests.FindContent(), "lua", "Logic", "ShareMgr.lua")));
        Lua.SafeStr("""
            Network = { linked = 0, guestLogins = 0 }
            function Network.IsLoggedIn() return true end
            function Network.Login(deviceId, callback)
                Network.guestLogins = Network.guestLogins + 1
                callback({ ok = true, balance = 10000 })
            end
            function Network.LinkSocial(token, callback)
                Network.linked = Network.linked + 1
                callback({ ok = true, socialId = '10001', playerId = 1, linked = 'existing', balance = 10000 })
            end
            heard = {}
            ShareMgr.listener = function(what, data) heard[#heard + 1] = what end
            """);
    }

    public async Task DisposeAsync()
    {
        SocialNetwork.Sdk = null;
        await _server.DisposeAsync();
    }

    private bool Heard(string what) => Lua.SafeStr("for _, w in ipairs(heard) do if w == '" + what + "' then return true end end return false")[0] is true;

    private void FramesUntil(Func<bool> done)
    {
        var limit = DateTime.UtcNow.AddSeconds(15);
        while (!done() && DateTime.UtcNow < limit)
        {
            Runner.Frame();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public async Task AStartAfterALoginLogsInAgainWithoutADialogAndLinksTheAccountUntilThePlayerLogsOut()
    {
        // the network's login kept from an earlier run, and the game's wish to be logged in
        using (var http = new HttpClient())
        {
            var form = new Dictionary<string, string> { ["user_id"] = "10001", ["scope"] = "public_profile,email" };
            using var login = await http.PostAsync(new Uri(_server.GraphUrl, "test_login"), new FormUrlEncodedContent(form));
            var token = System.Text.Json.JsonDocument.Parse(await login.Content.ReadAsStringAsync()).RootElement.GetProperty("access_token").GetString()!;
            var session = Path.Combine(DataDir, "social-session.json");
            await File.WriteAllTextAsync(session, "{\"user_id\":\"10001\",\"access_token\":\"" + token + "\",\"expires_at\":"
                + DateTimeOffset.UtcNow.AddDays(1).ToUnixTimeSeconds() + ",\"permissions\":[\"public_profile\",\"email\"]}");
            _social.Settings = _social.Settings with { SessionFile = session };
            _social.Init();
        }
        HostSpecial.SaveGame("SocialLogin", "1");

        Lua.SafeStr("ShareMgr.Resume() ShareMgr.Resume()");
        FramesUntil(() => Heard("linked"));

        Assert.True(Heard("linked"));
        Assert.Equal("Ava Lindqvist", Lua.SafeStr("return ShareMgr.profile.name")[0]);
        Assert.Equal(1L, Lua.SafeStr("return Network.linked")[0]);
        Assert.Null(GameObject.Find("SocialOverlay")?.Transform.Find("LoginDialog"));

        // LOG OUT: the network forgets its kept login, and the device plays on as its own guest
        Lua.SafeStr("ShareMgr.Logout()");
        Assert.True(Heard("loggedOut"));
        Assert.False(_social.IsLoggedIn);
        Assert.False(File.Exists(Path.Combine(DataDir, "social-session.json")));
        Assert.Equal("", HostSpecial.LoadGame("SocialLogin", ""));
        Assert.Equal(1L, Lua.SafeStr("return Network.guestLogins")[0]);
        Assert.Equal(false, Lua.SafeStr("return ShareMgr.IsLoggedIn()")[0]);
    }

    [Theory]
    [InlineData("cancel", "")]   // the player closed the dialog: not asked again at the next start
    [InlineData("network", "1")] // the network was away: the next start tries again
    public void AFailedLoginAtTheStartKeepsTheWishToLogInOnlyWhenThePlayerDidNotCancel(string failure, string kept)
    {
        _social.Settings = _social.Settings.With("failure", failure);
        HostSpecial.SaveGame("SocialLogin", "1");

        Lua.SafeStr("ShareMgr.Resume()");
        FramesUntil(() => Heard("failed"));

        Assert.True(Heard("failed"));
        Assert.Equal(kept, HostSpecial.LoadGame("SocialLogin", ""));
    }

    [Fact]
    public void AStartWithoutAnEarlierLoginAsksNothing()
    {
        Lua.SafeStr("ShareMgr.Resume()");
        Runner.Frames(10);

        Assert.Null(GameObject.Find("SocialOverlay"));
        Assert.DoesNotContain(Log.Entries, e => e.Message == "ShareMgr: logging in");
    }
}
