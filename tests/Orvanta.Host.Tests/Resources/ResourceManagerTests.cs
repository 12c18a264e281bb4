/*
 * Drives a ResourceManager over a bundle cache on disk and checks name lookup, shared load tasks,
 * reference counts, unloading and failed loads. Short names resolve only after Initialize has
 * pumped frames until the manifest is in. Requests answer through callbacks while frames run, so
 * Load pumps until the array arrives and hands it back. The results are read from the log, from
 * IsInProgress and from ReferencedCount, where null stands for a bundle that is not in memory and
 * 0 for one that is loaded but that no request holds.
 */
using Orvanta.Engine;
using Orvanta.Engine.Bundles;
using Orvanta.Host.Boot;
using Orvanta.Host.Core;
using Orvanta.Host.Resources;
using Orvanta.Host.Services;
using static Orvanta.Host.Tests.Resources.BundleCache;

namespace Orvanta.Host.Tests.Resources;

/// <summary>
/// xUnit makes a new instance for each test case, so every case starts with a manager that has
/// loaded nothing and holds no counts.
/// </summary>
public sealed class ResourceManagerTests : HostFixture
{
    private readonly ResourceManager _mgr;

    public ResourceManagerTests()
    {
        // The bundles must be on disk before the first load: the manager reads them from this
        // folder unless a test points BaseDownloadingURL elsewhere.
        BundleCache.Write(Util.DataPath);
        _mgr = HostObject.AddComponent<ResourceManager>();
        AppFacade.Instance.AddManager(ManagerName.Resource, _mgr);
    }

    /// <summary>
    /// Pumps frames until the manager reports ready. A load that fails is only logged and never
    /// calls back, so the assertion prints the whole log; a bare timeout would not tell the cause.
    /// </summary>
    private void Initialize()
    {
        var ready = false;
        _mgr.Initialize(AppConst.AssetDir, () => ready = true);
        var ok = Runner.Pump(() => ready);
        Assert.True(ok, string.Join("\n", Log.Entries.Select(e => e.Level + " " + e.Message)));
    }

    /// <summary>
    /// Turns a callback request into a return value: start passes the given callback to the
    /// manager, and frames run until it is called. It fails the test if no answer comes, so it
    /// cannot be used for requests that are expected to be dropped. Each call leaves one reference
    /// on the requested bundle.
    /// </summary>
    private EngineObject?[] Load(Action<Action<EngineObject?[]>> start)
    {
        EngineObject?[]? got = null;
        start(objs => got = objs);
        Assert.True(Runner.Pump(() => got is not null));
        return got!;
    }

    /// <summary>
    /// A null expectation means the name must fail. A short name is lowered and given the suffix if
    /// it lacks it, then compared with the manifest's file names: "LOBBY" becomes "lobby.unity3d"
    /// and matches. Only the exact spelling "StreamingAssets" passes unchanged; "streamingassets"
    /// becomes "streamingassets.unity3d", which is not in the manifest.
    /// </summary>
    [Theory]
    [InlineData("StreamingAssets", "StreamingAssets")]
    [InlineData("LOBBY", Lobby)]
    [InlineData("lobby.unity3d", Lobby)]
    [InlineData("Lobby.UNITY3D", Lobby)]
    [InlineData("Panels/Lobby", "panels/lobby.unity3d")]
    [InlineData("nowhere/Lobby", "nowhere/lobby.unity3d")] // a name with a folder is not compared
    [InlineData("Common", Common)] // two entries share the file name: the first in manifest order wins
    [InlineData("streamingassets", null)]
    [InlineData("missing", null)]
    public void NamesResolveAgainstTheManifest(string name, string? expected)
    {
        Initialize();
        Assert.Equal(expected, _mgr.GetRealAssetPath(name));
        // The error carries the name after lowering and suffixing, not as the caller wrote it:
        // "missing" is logged as "missing.unity3d".
        if (expected is null)
            Assert.Contains("GetRealAssetPath Error:>>" + name.ToLowerInvariant() + ".unity3d", Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void AnUnknownNameFailsTheCallAtOnceAndChangesNothing()
    {
        // before the manifest is in, no short name resolves
        Assert.Throws<ArgumentException>(() => _mgr.LoadPrefab("lobby", "LobbyPanel", _ => Assert.Fail("called")));
        Assert.Contains("GetRealAssetPath Error:>>lobby.unity3d", Log.Messages(LogLevel.Error));

        Initialize();
        // Gives alone a count of 1, so the check after the failing calls would show any change to
        // it.
        Load(a => _mgr.LoadSprite("alone", "star", a));
        Log.Clear();
        Assert.Throws<ArgumentException>(() => _mgr.LoadSprite("missing", ["star"], (Action<EngineObject?[]>)(_ => Assert.Fail("called"))));
        Assert.Throws<ArgumentException>(() => _mgr.UnloadAssetBundle("Missing", true));
        // Both lines are written before the name lookup throws. Two bundles are in memory, alone
        // and one left by Initialize, and no "after unloading" line follows because nothing was
        // unloaded.
        Assert.Equal(
            ["UnloadAssetBundle =+=+= -->Missing", "2 assetbundle(s) in memory before unloading "],
            Log.Messages(LogLevel.Info).ToArray());
        Assert.Equal(1, _mgr.ReferencedCount(Alone));
        // Frames run so that a task or callback wrongly left behind by the failed calls would have
        // time to show itself.
        Runner.Frames(3);
        Assert.False(_mgr.IsInProgress("missing.unity3d"));
    }

    [Fact]
    public void TwoRequestsInOneFrameShareOneTaskCallBackInOrderAndCountTwice()
    {
        Initialize();
        var calls = new List<string>();
        EngineObject?[]? second = null;
        // No frame runs between the two calls, so the second finds the first one's task pending
        // and joins its list. "lobby" and "LOBBY" resolve to the same bundle, which is what makes
        // them share it.
        _mgr.LoadPrefab("lobby", "LobbyPanel", objs => calls.Add("first " + objs.Length));
        _mgr.LoadPrefab("LOBBY", ["LobbyPanel", "NotThere"], (Action<EngineObject?[]>)(objs =>
        {
            calls.Add("second " + objs.Length);
            second = objs;
        }));
        Assert.True(_mgr.IsInProgress(Lobby));
        Assert.True(Runner.Pump(() => !_mgr.IsInProgress(Lobby)));

        Assert.Equal(["first 1", "second 2"], calls);
        Assert.Equal("LobbyPanel", Assert.IsType<GameObject>(second![0]).Name);
        Assert.Null(second[1]); // a missing asset keeps its place
        // The count goes up by one per request, not per asset: the first asked for one name, the
        // second for two, and 1 + 1 = 2.
        Assert.Equal(2, _mgr.ReferencedCount(Lobby));
        Assert.Equal(0, _mgr.ReferencedCount(Common)); // brought in by the load itself
        Assert.NotNull(_mgr.ReferencedCount(BaseArt));

        // two holders: one release keeps the bundle, but its dependencies go at once
        _mgr.UnloadAssetBundle("lobby");
        Assert.Equal(1, _mgr.ReferencedCount(Lobby));
        Assert.Null(_mgr.ReferencedCount(Common));
        Assert.Null(_mgr.ReferencedCount(BaseArt));
        Assert.False(_mgr.HasDependencyRecord(Lobby));
        Assert.Contains(Common + " has been unloaded successfully", Log.Messages(LogLevel.Info));
    }

    [Fact]
    public void RequestsArrivingWhileTheTaskWaitsAreServedInTheSamePassInArrivalOrder()
    {
        Initialize();
        var order = new List<int>();
        // Asking for two sprites keeps the task waiting long enough for request 2 to arrive from
        // outside. Request 3 is made inside this callback, after 2 is already listed, so the order
        // must be 1, 2, 3.
        _mgr.LoadSprite("alone", ["star", "star"], (Action<EngineObject?[]>)(objs =>
        {
            order.Add(1);
            Assert.IsType<Sprite>(objs[0]);
            // made from a callback, while the task is still serving: joins the end of the list
            _mgr.LoadTexture("alone", "star", _ => order.Add(3));
        }));
        // the bundle is in, the task now waits on its first sprite decode
        Assert.True(Runner.Pump(() => _mgr.ReferencedCount(Alone) is not null));
        Assert.True(_mgr.IsInProgress(Alone));
        _mgr.LoadSprite("alone", "star", _ => order.Add(2));

        Assert.True(Runner.Pump(() => !_mgr.IsInProgress(Alone)));
        Assert.Equal([1, 2, 3], order);
        // Three requests give 3, although the first of them named two assets.
        Assert.Equal(3, _mgr.ReferencedCount(Alone));
    }

    [Fact]
    public void ReleasingWhileTheTaskRunsLowersTheCountAndUnloadsNothing()
    {
        Initialize();
        var star = Load(a => _mgr.LoadSprite("alone", "star", a))[0]!;
        var done = false;
        _mgr.LoadSprite("alone", "star", _ => done = true);
        Assert.True(_mgr.IsInProgress(Alone));
        // The count is 1 from the first load, and this release takes it to 0. The bundle would
        // normally leave memory at 0, but the running task still needs it, so it stays; serving
        // the pending request then brings the count back to 1.
        _mgr.UnloadAssetBundle("alone");
        Assert.Equal(0, _mgr.ReferencedCount(Alone));
        Assert.True(Runner.Pump(() => done));
        Assert.Equal(1, _mgr.ReferencedCount(Alone));

        // With no task running, the same release takes 1 to 0 and the bundle really goes. The true
        // argument also destroys the sprite taken from it.
        _mgr.UnloadAssetBundle("alone", true);
        Assert.Null(_mgr.ReferencedCount(Alone));
        Assert.False(star.IsAlive);
    }

    [Fact]
    public void ADependencyLoadedBeforeGainsOneAndLosesItAgain()
    {
        Initialize();
        // Requested in its own right, the base bundle starts at 1. Loading common then adds one
        // for the dependency, giving 2, and unloading common takes that one back, so the earlier
        // holder keeps its bundle.
        Load(a => _mgr.LoadTexture("base", "base", a));
        Assert.Equal(1, _mgr.ReferencedCount(BaseArt));

        var coin = Load(a => _mgr.LoadSprite("common", "coin", a));
        Assert.IsType<Sprite>(coin[0]);
        Assert.Equal(2, _mgr.ReferencedCount(BaseArt));
        Assert.Equal(1, _mgr.ReferencedCount(Common));

        _mgr.UnloadAssetBundle("common", true);
        Assert.Null(_mgr.ReferencedCount(Common));
        Assert.Equal(1, _mgr.ReferencedCount(BaseArt));
        Assert.False(coin[0]!.IsAlive); // a thorough unload destroys what was taken
    }

    [Fact]
    public void ADependencyBroughtInByTheLoadGoesWithIt()
    {
        Initialize();
        var coin = Load(a => _mgr.LoadSprite("common", "coin", a));
        // A dependency that was not in memory before enters at 0, unlike one already loaded, which
        // gains one. Nothing else holds it, so releasing common removes both.
        Assert.Equal(0, _mgr.ReferencedCount(BaseArt));
        _mgr.UnloadAssetBundle("common");
        Assert.Null(_mgr.ReferencedCount(Common));
        Assert.Null(_mgr.ReferencedCount(BaseArt));
        Assert.True(coin[0]!.IsAlive); // not thorough: the sprite stays usable
        // Two bundles leave, yet the closing line is written once, for the one that was asked for.
        // The bundle still counted is the one Initialize loaded.
        Assert.Equal(
            ["1 assetbundle(s) in memory after unloading " + Common],
            Log.Messages(LogLevel.Info).Where(m => m.Contains("after unloading", StringComparison.Ordinal)));
    }

    [Fact]
    public void AFailedDownloadDropsItsRequestsAndALaterRequestTriesAgain()
    {
        Initialize();
        var file = Path.Combine(Util.DataPath, Alone);
        var good = File.ReadAllBytes(file);
        var called = false;

        File.Delete(file);
        _mgr.LoadSprite("alone", "star", _ => called = true);
        // Two requests wait on the same task, so the test shows that a failure drops the whole
        // list and not just its first entry.
        _mgr.LoadSprite("alone", "star", _ => called = true);
        Assert.True(Runner.Pump(() => !_mgr.IsInProgress(Alone)));
        Assert.False(called);
        Assert.Contains("OnLoadAsset--->>>" + Alone, Log.Messages(LogLevel.Error));

        // stale or damaged bytes do not match the manifest's hash and are refused the same way
        var damaged = (byte[])good.Clone();
        // XOR with 0xff flips every bit, so the byte is certain to differ, while the file keeps
        // its length.
        damaged[^10] ^= 0xff;
        File.WriteAllBytes(file, damaged);
        // Without this, the error left by the missing file would satisfy the check on the damaged
        // one.
        Log.Clear();
        _mgr.LoadSprite("alone", "star", _ => called = true);
        Assert.True(Runner.Pump(() => !_mgr.IsInProgress(Alone)));
        Assert.False(called);
        Assert.Contains("OnLoadAsset--->>>" + Alone, Log.Messages(LogLevel.Error));

        // The same manager serves the request once the bytes are right, so a failure leaves
        // nothing behind that blocks later loads.
        File.WriteAllBytes(file, good);
        Assert.IsType<Sprite>(Load(a => _mgr.LoadSprite("alone", "star", a))[0]);
    }

    /// <summary>
    /// Calls the manager directly because the Initialize helper asserts that ready arrives. The end
    /// of the task is the signal to check, and a few more frames leave room for a late callback.
    /// </summary>
    [Fact]
    public void AManifestBundleThatCannotLoadNeverReportsReady()
    {
        File.Delete(Path.Combine(Util.DataPath, AppConst.AssetDir));
        var ready = false;
        _mgr.Initialize(AppConst.AssetDir, () => ready = true);
        Assert.True(Runner.Pump(() => !_mgr.IsInProgress(AppConst.AssetDir)));
        Runner.Frames(3);
        Assert.False(ready);
        Assert.Contains("OnLoadAsset--->>>StreamingAssets", Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void ScriptsGetTheArrayInOneArgumentAndEitherCallbackForm()
    {
        HostState.Current.RegisterBindings = HostBindings.Register;
        var lua = HostObject.AddComponent<LuaManager>();
        AppFacade.Instance.AddManager(ManagerName.Lua, lua);
        Initialize();
        // The first call passes a table of names and the second a single name. The extra parameter
        // must stay nil: the objects come as one array, not spread over several arguments. The
        // table got is global so that later script calls can read it.
        lua.SafeStr("""
            local m = Varnex.LuaHelper.GetResManager()
            got = {}
            m:LoadPrefab("lobby", {"LobbyPanel", "Other"}, function(objs, extra)
                got.list = #objs .. " " .. tostring(extra)
            end)
            m:LoadPrefab("lobby", "Other", function(objs) got.one = #objs end)
            """);
        Assert.True(Runner.Pump(() => !_mgr.IsInProgress(Lobby)));
        Assert.Equal("2 nil", lua.SafeStr("return got.list")[0]);
        // A Lua integer arrives in C# as a long, hence 1L.
        Assert.Equal(1L, lua.SafeStr("return got.one")[0]);
        Assert.Equal(2, _mgr.ReferencedCount(Lobby));
        lua.SafeStr("Varnex.LuaHelper.GetResManager():UnloadAssetBundle('lobby')");
        Assert.Equal(1, _mgr.ReferencedCount(Lobby));
    }

    [Fact]
    public void ABundleLeftWithoutItsDependencyIsServedAgainOnItsNextRequest()
    {
        Initialize();
        var coin = Load(a => _mgr.LoadSprite("common", "coin", a))[0];
        Load(a => _mgr.LoadTexture("base", "base", a));
        // Common's load brought base in at 0 and the texture request raised it to 1, so this one
        // release takes it to 0 and out, although common still depends on it.
        _mgr.UnloadAssetBundle("base"); // the only holder goes: common stays, missing its dependency
        Assert.Null(_mgr.ReferencedCount(BaseArt));
        Assert.Equal(1, _mgr.ReferencedCount(Common));

        // the new load brings the dependency back and keeps the copy already loaded
        Assert.Same(coin, Load(a => _mgr.LoadSprite("common", "coin", a))[0]);
        Assert.False(_mgr.IsInProgress(Common));
        // Common goes from 1 to 2 with the new request. Base returns at 0 because the load brought
        // it in again and no request named it.
        Assert.Equal(2, _mgr.ReferencedCount(Common));
        Assert.Equal(0, _mgr.ReferencedCount(BaseArt));
    }

    [Fact]
    public async Task ADependencyStillInFlightForAnotherRequestIsNeitherAwaitedNorCounted()
    {
        Initialize();
        await using var server = await GatedFileServer.StartAsync(Util.DataPath);
        // Set after Initialize, so the manifest still comes from disk and only the later bundles
        // pass through the server that can hold them back.
        _mgr.BaseDownloadingURL = server.Url;
        server.Hold(Common);

        var commonServed = false;
        _mgr.LoadSprite("common", "coin", _ => commonServed = true);
        // common's own dependency is in; common itself is held on the server
        Assert.True(Runner.Pump(() => _mgr.ReferencedCount(BaseArt) is not null));
        Assert.True(_mgr.IsInProgress(Common));

        var lobbyServed = false;
        _mgr.LoadPrefab("lobby", "LobbyPanel", _ => lobbyServed = true);
        // The lobby's task ends while common is still held, and its request is dropped with an
        // error instead of waiting for the dependency.
        Assert.True(Runner.Pump(() => !_mgr.IsInProgress(Lobby)));
        Assert.False(lobbyServed);
        Assert.Contains("OnLoadAsset--->>>" + Lobby, Log.Messages(LogLevel.Error));
        Assert.True(_mgr.IsInProgress(Common)); // the lobby's task did not wait for it

        server.Release(Common);
        Assert.True(Runner.Pump(() => commonServed));
        Assert.Equal(1, _mgr.ReferencedCount(Common)); // its own request only, never the lobby's

        // the lobby bundle stayed loaded; with its dependency in, a new request is served
        var panel = Load(a => _mgr.LoadPrefab("lobby", "LobbyPanel", a))[0];
        Assert.Equal("LobbyPanel", Assert.IsType<GameObject>(panel).Name);
        // The dropped request added nothing, so only the one just served is counted.
        Assert.Equal(1, _mgr.ReferencedCount(Lobby));
    }
}
