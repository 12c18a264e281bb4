/*
 * Exercises the social bridge from Lua through the local network's dialogs and the server's Graph
 * service and back to script callbacks and the log. InitializeAsync starts the server and world,
 * adds the network and then the ShareManager, and last runs the Lua recorder, which stores the
 * bridge in share. Tests start an action with Lua.SafeStr, answer dialogs with Tap, and use Pump
 * or WaitForCall to run frames until the result shows. The Lua table calls is shared by the whole
 * test, so several tests replace it between steps to keep old lines from matching.
 */
using System.Numerics;
using System.Text.Json;
using Orvanta.Engine;
using Orvanta.Host.Bridges;
using Orvanta.Host.Services;
using Orvanta.Platform.Social;
using Orvanta.Server;

namespace Orvanta.Host.Tests.Bridges;

/// <summary>The social bridge end to end inside the host: the local stand-in's dialogs tapped
/// with a simulated pointer, its Graph calls answered by the server's Graph service, and what
/// reaches the module "ShareMgr", the scripts' callbacks and the log.</summary>
public sealed class ShareManagerTests : HostFixture, IAsyncLifetime
{
    // every fixed function and every callback writes down its arguments, nil as "nil"
    private const string Recording = """
        calls = {}
        local function record(name) return function(...)
            local line = { name }
            for i = 1, select('#', ...) do
                local v = (select(i, ...))
                line[#line + 1] = v == nil and 'nil' or tostring(v)
            end
            calls[#calls + 1] = table.concat(line, ' ')
        end end
        ShareMgr = { OnFBLoginSucess = record('OnFBLoginSucess'), OnFBLoginFail = record('OnFBLoginFail'),
            OnFBShareSuccess = record('OnFBShareSuccess'), OnFBShareFail = record('OnFBShareFail') }
        share = HostSpecial.ShareManager
        ok, fail, got = record('ok'), record('fail'), record('got')
        """;

    private RunningServer _server = null!;
    private SimulatedInput _pointer = null!;
    private LocalSocialNetwork _social = null!;

    public async Task InitializeAsync()
    {
        _server = await OrvantaServer.StartAsync(new ServerOptions { StandIns = true, DataDirectory = Path.Combine(DataDir, "server"), ConfigureLogging = _ => { } });
        // the server's start may go on on another thread: this one's world is made current again
        Runner.World.MakeCurrent();
        Runner.World.Screen.SetSize(1280, 720);
        _pointer = SimulatedInput.AttachTo(Runner.World);
        Boot();
        _social = new GameObject("SocialNetwork").AddComponent<LocalSocialNetwork>();
        // The network gets the server's Graph address before the bridge is created and before a
        // script can ask for anything.
        _social.Settings = new LocalSocialSettings { GraphUrl = _server.GraphUrl };
        new GameObject("Share").AddComponent<ShareManager>();
        // Runs after the ShareManager is added, because the recorder copies
        // HostSpecial.ShareManager into share at this moment.
        Lua.SafeStr(Recording);
    }

    public async Task DisposeAsync()
    {
        // The static reference would outlive the test, so it is dropped before the server goes.
        SocialNetwork.Sdk = null;
        await _server.DisposeAsync();
    }

    /// <summary>
    /// Reads the table anew each time; the cast holds because the scripts store nothing but strings
    /// in it.
    /// </summary>
    private string[] Calls() => [.. Lua.SafeStr("return table.unpack(calls)").Cast<string>()];

    private void Pump(Func<bool> done, string what)
    {
        // Real time, since the Graph answers come from a running server; the failure text lists
        // what the scripts did get.
        var limit = DateTime.UtcNow.AddSeconds(15);
        while (!done())
        {
            if (DateTime.UtcNow > limit)
                throw new TimeoutException(what + " did not happen; the scripts got: " + string.Join(" | ", Calls()));
            Runner.Frame();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Returns the first line starting with the prefix, even one recorded before the call. Waiting
    /// for a second "ok" therefore needs calls emptied first.
    /// </summary>
    private string WaitForCall(string prefix)
    {
        string? found = null;
        // The condition stores its match in found, so once Pump returns without throwing, found is
        // not null.
        Pump(() => (found = Calls().FirstOrDefault(c => c.StartsWith(prefix, StringComparison.Ordinal))) is not null, prefix);
        return found!;
    }

    /// <summary>
    /// Gives null when the overlay or the path under it does not exist, so tests use it both to
    /// wait for a dialog and to assert that none is open.
    /// </summary>
    private static GameObject? Dialog(string path) => GameObject.Find("SocialOverlay")?.Transform.Find(path)?.GameObject;

    private void Tap(string path)
    {
        // Dialogs open some frames after the script's request, so the tap waits for the node to be
        // active and runs one more frame before reading its rectangle.
        Pump(() => Dialog(path) is { ActiveInHierarchy: true }, path + " on screen");
        Runner.Frame();
        var rect = Dialog(path)!.RectTransform!.WorldRect;
        _pointer.Position = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        Runner.Frame();
        _pointer.Press();
        Runner.Frame();
        _pointer.Release();
        Runner.Frame();
    }

    /// <summary>
    /// Ends when the success function has been called, which happens with the profile request's
    /// answer as its argument. The line stays in calls, so a caller can fetch it again without a
    /// second login.
    /// </summary>
    private void LogInAs(string userId)
    {
        Lua.SafeStr("share:FacebookLogin()");
        Tap("LoginDialog/Card/User " + userId);
        WaitForCall("OnFBLoginSucess");
    }

    private bool Logged(LogLevel level, string message) => Log.Entries.Any(e => e.Level == level && e.Message == message);

    [Fact]
    public void LoginThroughTheDialogGivesTheProfileThenFriendsWhoPlayAndTheRetiredPathOnlyLogs()
    {
        LogInAs("10001");

        // Cuts the function's name and the space off the recorded line, which leaves the JSON text
        // that the script received.
        var profile = JsonDocument.Parse(WaitForCall("OnFBLoginSucess")["OnFBLoginSucess ".Length..]).RootElement;
        Assert.Equal("10001", profile.GetProperty("id").GetString());
        Assert.Equal("Ava Lindqvist", profile.GetProperty("name").GetString());
        var picture = profile.GetProperty("picture").GetProperty("data");
        Assert.Equal(130, picture.GetProperty("width").GetInt32());
        Assert.StartsWith(_server.GameUrl.AbsoluteUri, picture.GetProperty("url").GetString(), StringComparison.Ordinal);
        Assert.True(Logged(LogLevel.Info, "FB登录成功"));
        Assert.Contains(Log.Entries, e => e.Message.StartsWith("获取到用户信息1  {", StringComparison.Ordinal));
        Assert.Null(Dialog("LoginDialog"));

        Lua.SafeStr("share:GetFBFriendInGame(got)");
        var friends = JsonDocument.Parse(WaitForCall("got")["got ".Length..]).RootElement;
        // the friend who never played is left out, but counted
        Assert.Equal(["10002", "10003", "10004"], friends.GetProperty("data").EnumerateArray().Select(f => f.GetProperty("id").GetString()));
        Assert.Equal(4, friends.GetProperty("summary").GetProperty("total_count").GetInt32());
        Assert.True(Logged(LogLevel.Info, "GetFBFriendInGame"));

        // Takes no callback, so its answer can be seen in the log alone; the check at the end
        // confirms that got was called once, for the friends.
        Lua.SafeStr("share:GetFBFriendInvitable()");
        Pump(() => Log.Entries.Any(e => e.Message.Contains("invitable_friends API is deprecated", StringComparison.Ordinal)), "the retired path's answer");
        var lines = Log.Entries.Select(e => e.Message).ToList();
        // The last "result: " is taken because earlier requests may have logged one too; the JSON
        // body is the entry right after it.
        var at = lines.LastIndexOf("result: ");
        Assert.Equal(12, JsonDocument.Parse(lines[at + 1]).RootElement.GetProperty("error").GetProperty("code").GetInt32());
        Assert.Single(Calls(), c => c.StartsWith("got", StringComparison.Ordinal));
    }

    [Fact]
    public void CallbackObjectsMadeFromScriptFunctionsAreWhatTheManagerCallsBack()
    {
        // Wraps script functions in the bridge's callback types and keeps them in globals for the
        // steps below. The assert shows that the wrappers are userdata and two distinct objects,
        // not the plain Lua functions passed through.
        Lua.SafeStr("""
            local S = ShareManager
            login = { S.OnFBLoginSucced(function(token) calls[#calls + 1] = 'login ' .. token.UserId end), S.OnFBLoginFaild(fail) }
            info, friends = S.OnGotFBMyInfo(got), S.OnGotFBFriendInGame(got)
            posted, failed = S.OnFBShareLinkSucced(ok), S.OnFBShareLinkFaild(fail)
            assert(type(login[1]) == 'userdata' and login[1] ~= login[2])
            ShareManager.FBLogin(login[1], login[2])
            """);
        Tap("LoginDialog/Card/User 10001");
        Assert.Equal("login 10001", WaitForCall("login"));

        // The recorder looks up the global calls when it runs, so replacing the table redirects
        // later lines to the new one and leaves no old "got" to match.
        Lua.SafeStr("calls = {} share:GetMyInfo(info)");
        Assert.Equal("10001", JsonDocument.Parse(WaitForCall("got")["got ".Length..]).RootElement.GetProperty("id").GetString());
        Lua.SafeStr("calls = {} share:GetFBFriendInGame(friends)");
        Assert.Equal(3, JsonDocument.Parse(WaitForCall("got")["got ".Length..]).RootElement.GetProperty("data").GetArrayLength());
        Lua.SafeStr("calls = {} share:FBShareLink('https://orvanta.test/win', 'Big win', '', '', posted, failed)");
        Tap("ShareDialog/Card/Post");
        // The post id is the user's id, an underscore and a number, here 10001_1.
        Assert.Equal("ok 10001_1", WaitForCall("ok"));
        // a callback object is also the script's function, called from the script
        Lua.SafeStr("calls = {} posted:Invoke('by hand')");
        Assert.Equal(["ok by hand"], Calls());
    }

    [Fact]
    public void GraphCallsWhileLoggedOutSayNotLoggedInAndCallNothing()
    {
        Lua.SafeStr("share:GetMyInfo(got) share:GetFBFriendInGame(got) share:GetFBFriendInvitable()");
        // Nothing is expected to happen, so there is no condition to wait for; a fixed run of
        // frames gives a wrong callback the time to arrive.
        Runner.Frames(30);

        Assert.Empty(Calls());
        Assert.Equal(3, Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message == "Not Login in"));
        var lines = Log.Entries.Select(e => e.Message).ToList();
        // Compared with the last refusal, because GetMyInfo runs first and its own refusal may
        // stand before the function's name.
        Assert.True(lines.IndexOf("GetFBFriendInGame") < lines.FindLastIndex(m => m == "Not Login in"));
    }

    /// <summary>
    /// A row holds the failure setting, the script, the recorded calls and the consecutive log
    /// lines. Scripts' own callbacks get a cancelled flag and a text: a cancel gives "fail true "
    /// with empty text after the space, a network failure "fail false" and the error.
    /// </summary>
    public static TheoryData<string, string, string[], string[]> Failures() => new()
    {
        // a cancelled login and share carry no error text: the fixed functions get nil
        { "cancel", "share:FacebookLogin()", ["OnFBLoginFail nil"], ["FB登录失败", "{\"cancelled\":true}"] },
        { "cancel", "ShareManager.FBShare('https://orvanta.test/win')", ["OnFBShareFail nil"], ["ShareLink Faild  "] },
        { "cancel", "share:FBShareLink('https://orvanta.test/win', 'Big win', 'I won', '', ok, fail)", ["fail true "], ["ShareLink Faild"] },
        { "network", "share:FacebookLogin()", ["OnFBLoginFail NETWORK_ERROR: the social network cannot be reached"], ["FB登录失败", ""] },
        { "network", "ShareManager.FBLogin(ok, fail)", ["fail false NETWORK_ERROR: the social network cannot be reached"], ["FB登录失败", ""] },
        // the callback objects scripts make of their functions fail the same way
        { "network", "ShareManager.FBLogin(ShareManager.OnFBLoginSucced(ok), ShareManager.OnFBLoginFaild(fail))",
            ["fail false NETWORK_ERROR: the social network cannot be reached"], ["FB登录失败", ""] },
        { "cancel", "share:FBShareLink('https://orvanta.test/win', 'Big win', 'I won', '', ShareManager.OnFBShareLinkSucced(ok), ShareManager.OnFBShareLinkFaild(fail))",
            ["fail true "], ["ShareLink Faild"] },
        { "network", "ShareManager.FBShare('https://orvanta.test/win')", ["OnFBShareFail NETWORK_ERROR: the social network cannot be reached"],
            ["ShareLink Faild  NETWORK_ERROR: the social network cannot be reached"] },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void FailuresSetInTheSettingsReachTheScripts(string failure, string script, string[] expected, string[] logged)
    {
        _social.Settings = _social.Settings.With("failure", failure);
        Lua.SafeStr(script);
        // Waits for the expected number of calls, then runs five more frames, so that a second
        // callback for the same failure would break the exact comparison below.
        Pump(() => Calls().Length >= expected.Length, expected.Length + " call(s)");
        Runner.Frames(5);

        Assert.Equal(expected, Calls());
        Assert.Null(Dialog("LoginDialog"));
        // the fixed lines, in order and nothing between them
        var lines = Log.Entries.Select(e => e.Message).ToList();
        // Finds the first fixed line and compares as many entries from there as are expected, so a
        // foreign line in between fails the test. For a network login failure that is the failure
        // line followed by an empty one.
        var at = lines.IndexOf(logged[0]);
        Assert.True(at >= 0, "no line '" + logged[0] + "' in:\n" + string.Join("\n", lines));
        Assert.Equal(logged, lines.Skip(at).Take(logged.Length));
    }

    [Fact]
    public void AnExpiredTokenLogsInButItsProfileRequestAnswersTheTokenErrorAndTheTokenIsDropped()
    {
        // Both changes go into one settings value. The session file is named so that the later
        // check for its absence looks at the place where this login would be kept.
        _social.Settings = _social.Settings.With("failure", "expiredToken") with { SessionFile = SessionFile };
        LogInAs("10002");

        // The login itself succeeded, so the success function is called, not the failure one, and
        // the Graph error body arrives where the profile would be.
        var error = JsonDocument.Parse(WaitForCall("OnFBLoginSucess")["OnFBLoginSucess ".Length..]).RootElement.GetProperty("error");
        Assert.Equal(190, error.GetProperty("code").GetInt32());
        Assert.Equal(463, error.GetProperty("error_subcode").GetInt32());
        Assert.Equal("OAuthException", error.GetProperty("type").GetString());
        // the next login asks again rather than answering with the dead token
        Assert.False(_social.IsLoggedIn);
        Assert.False(File.Exists(SessionFile));
        // With the token dropped, the same call has to open the dialog again.
        Lua.SafeStr("share:FacebookLogin()");
        Pump(() => Dialog("LoginDialog") is not null, "the login dialog again");
    }

    [Theory]
    [InlineData("the Cancel button")]
    [InlineData("the back key")]
    public void CancellingTheLoginDialogReportsNoErrorText(string how)
    {
        Lua.SafeStr("ShareManager.FBLogin(ok, fail)");
        if (how == "the back key")
        {
            // A frame runs first so that the dialog can be open when the key goes down.
            Runner.Frame();
            _pointer.TapKey(KeyCode.Escape);
            Runner.Frame();
            // the dialog took the press: the game under it does not go back as well
            Assert.False(Input.GetKeyDown(KeyCode.Escape));
        }
        else
        {
            Tap("LoginDialog/Card/Cancel");
        }
        // Both ways of cancelling end alike: the flag is true and the text empty, which leaves the
        // trailing space.
        Assert.Equal("fail true ", WaitForCall("fail"));
        Assert.Null(Dialog("LoginDialog"));
    }

    [Fact]
    public void SharesPostedFromTheDialogReportThePostIdOrEmptyTextWithoutOne()
    {
        // The picture is served by the test's own server, so the preview really has to load it;
        // the wait below ends when the image has a sprite.
        var picture = _server.GameUrl.AbsoluteUri + "graph/pictures/10001.png?width=130";
        // not logged in: the dialog shares, but no post id comes back
        Lua.SafeStr($"share:FBShareLink('https://orvanta.test/win', 'Big win', 'I won 4000 coins', '{picture}', ok, fail)");
        Pump(() => Dialog("ShareDialog/Card/Preview/Picture")?.GetComponent<Engine.UI.Image>()?.Sprite is not null, "the picture preview");
        Tap("ShareDialog/Card/Post");
        Assert.Equal("ok ", WaitForCall("ok"));

        LogInAs("10003");
        // Emptied after the login, or the "ok " line of the first share would satisfy the next
        // wait at once.
        Lua.SafeStr("calls = {} share:FBShareLink('https://orvanta.test/win', 'Big win', '', '', ok, fail)");
        Tap("ShareDialog/Card/Post");
        Assert.Equal("ok 10003_1", WaitForCall("ok"));

        Lua.SafeStr("ShareManager.FBShare('https://orvanta.test/win')");
        Tap("ShareDialog/Card/Post");
        // This path passes no arguments to the fixed function, so the line is the bare name
        // without a trailing space.
        Assert.Equal("OnFBShareSuccess", WaitForCall("OnFBShareSuccess"));
        // One line for each of the three shares posted above, whichever callback style they used.
        Assert.Equal(3, Log.Entries.Count(e => e.Message == "ShareLink success!"));
    }

    [Fact]
    public void TheAppLinkIsLoggedInFourLines()
    {
        // The target inside the link is percent-encoded: the TargetUrl line must show it decoded,
        // while the Url line repeats the link unchanged.
        _social.Settings = _social.Settings.With("appLink", "orvanta://open?ref=friend_invite&target_url=https%3A%2F%2Forvanta.test%2Fgift");
        Lua.SafeStr("share:FBGetAPPLinkUrl()");
        Pump(() => Log.Entries.Any(e => e.Message.StartsWith("Url: ", StringComparison.Ordinal)), "the app link");

        var lines = Log.Entries.Select(e => e.Message).ToList();
        // The search starts from the second of the four lines; the entry before it must open with
        // a brace, and the three from here are compared exactly.
        var at = lines.FindIndex(m => m.StartsWith("Ref: ", StringComparison.Ordinal));
        Assert.StartsWith("{", lines[at - 1], StringComparison.Ordinal);
        Assert.Equal(
            ["Ref: friend_invite", "TargetUrl: https://orvanta.test/gift", "Url: orvanta://open?ref=friend_invite&target_url=https%3A%2F%2Forvanta.test%2Fgift"],
            lines.Skip(at).Take(3));
    }

    [Fact]
    public void TheBridgeIsReachableTypedThroughHostSpecial()
    {
        Assert.IsType<ShareManager>(HostSpecial.ShareManager);
        // Lua must see the bridge read now as equal to the one stored in share at setup, and find
        // a member on it by name.
        Assert.Equal(true, Lua.SafeStr("return HostSpecial.ShareManager == share and share.GetPlayerIcon ~= nil")[0]);
    }

    /// <summary>
    /// Lies in the test's data folder, so it stays the same file across Restart.
    /// </summary>
    private string SessionFile => Path.Combine(DataDir, "social-session.json");

    /// <summary>The program started again: a new network and bridge on the same data folder.</summary>
    private void Restart()
    {
        // The old network and bridge are destroyed and a frame is run before their successors are
        // added. The server, the Lua state and the data folder carry on, so a login can survive
        // through the session file alone.
        EngineObject.Destroy(_social.GameObject);
        EngineObject.Destroy(((ShareManager)HostSpecial.ShareManager!).GameObject);
        Runner.Frame();
        _social = new GameObject("SocialNetwork").AddComponent<LocalSocialNetwork>();
        _social.Settings = new LocalSocialSettings { GraphUrl = _server.GraphUrl, SessionFile = SessionFile };
        new GameObject("Share").AddComponent<ShareManager>();
        // The script's share still refers to the destroyed bridge and is pointed at the new one;
        // calls is emptied so that the earlier login cannot pass for a new one.
        Lua.SafeStr("calls = {} share = HostSpecial.ShareManager");
    }

    [Fact]
    public void ALoginIsKeptForTheNextStartWhichLogsInWithoutADialogUntilThePlayerLogsOut()
    {
        // Set before the login, as the setup names no session file and nothing would be there to
        // find after the restart.
        _social.Settings = _social.Settings with { SessionFile = SessionFile };
        LogInAs("10001");
        // The file holds an access token, so just its owner may read and write it; Unix modes
        // cannot be queried on Windows.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(SessionFile));

        Restart();
        // Already logged in right after the restart, before the script asks, so the login came
        // from the file.
        Assert.True(_social.IsLoggedIn);
        Lua.SafeStr("share:FacebookLogin()");
        var seenDialog = false;
        // Either event ends the wait. A dialog is remembered in seenDialog and fails the assertion
        // below straight away, instead of running into the time limit.
        Pump(() => (seenDialog |= Dialog("LoginDialog") is not null) | Calls().Length > 0, "the login without a dialog");
        Assert.False(seenDialog);
        var profile = JsonDocument.Parse(WaitForCall("OnFBLoginSucess")["OnFBLoginSucess ".Length..]).RootElement;
        Assert.Equal("10001", profile.GetProperty("id").GetString());

        // Logging out removes the file as well, so the second restart finds no login and the
        // script's request opens the dialog.
        _social.LogOut();
        Assert.False(File.Exists(SessionFile));
        Restart();
        Assert.False(_social.IsLoggedIn);
        Lua.SafeStr("share:FacebookLogin()");
        Pump(() => Dialog("LoginDialog") is not null, "the login dialog");
    }

    /// <summary>
    /// The first login ran out, as expires_at counts Unix seconds and 1000 lies in 1970, and is
    /// logged as information. The second is JSON cut off midway and the third has an empty token
    /// despite a far expiry; both count as damaged and give a warning.
    /// </summary>
    public static TheoryData<string, LogLevel> SavedLoginsNotTakenUp() => new()
    {
        { "{\"user_id\":\"10001\",\"access_token\":\"EAAOx\",\"expires_at\":1000,\"permissions\":[\"public_profile\"]}", LogLevel.Info },
        { "{\"user_id\":\"10001\",\"access_tok", LogLevel.Warning },
        { "{\"user_id\":\"10001\",\"access_token\":\"\",\"expires_at\":99999999999,\"permissions\":[]}", LogLevel.Warning },
    };

    [Theory]
    [MemberData(nameof(SavedLoginsNotTakenUp))]
    public void ASavedLoginThatRanOutOrIsDamagedIsRemovedAndTheNextLoginAsksAgain(string saved, LogLevel level)
    {
        // Written before Restart, because the new network is given this path there and has to meet
        // the file as if a previous run had left it.
        File.WriteAllText(SessionFile, saved);
        Restart();

        Assert.False(_social.IsLoggedIn);
        Assert.False(File.Exists(SessionFile));
        Assert.Contains(Log.Entries, e => e.Level == level && e.Message.StartsWith("local social network: the saved login", StringComparison.Ordinal));
        // The removed login must not be used for requests either: the callback stays uncalled over
        // the next frames.
        Lua.SafeStr("share:GetMyInfo(got)");
        Runner.Frames(5);
        Assert.Empty(Calls());
    }
}
