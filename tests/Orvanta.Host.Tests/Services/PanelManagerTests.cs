/*
 * Checks how panels are opened and closed by name, from C# and from Lua. The constructor writes a
 * cache of three bundles, adds the managers and pumps frames until the resource manager reports
 * ready; tests ask for panels only after that. CreatePanel returns before its bundle is loaded, so
 * tests call Settle before they look at the open panels, the log or the Lua table that onPanel
 * fills. A name such as "ShopKeeper" leads to the bundle panels/shopkeeper.unity3d and to the
 * template "ShopKeeperPanel", which is also the key of the open panel.
 */
using Orvanta.Engine;
using Orvanta.Engine.Bundles;
using Orvanta.Host.Boot;
using Orvanta.Host.Core;
using Orvanta.Host.Resources;
using Orvanta.Host.Services;
using Orvanta.Host.Tests.Resources;
using Orvanta.Scripting;

namespace Orvanta.Host.Tests.Services;

/// <summary>A panel manager beside a real bundle manager over a cache holding one panel bundle,
/// and a real Lua state with the host's bindings for the script functions.</summary>
public sealed class PanelManagerTests : HostFixture
{
    /// <summary>
    /// Bundle paths are in lower case though the panel names passed to CreatePanel are not, so each
    /// lookup also exercises the lower-casing.
    /// </summary>
    private const string ShopBundle = "panels/shopkeeper.unity3d";
    private const string EmptyBundle = "panels/empty.unity3d";
    private const string PictureBundle = "panels/picture.unity3d";

    private readonly ResourceManager m_res;
    private readonly PanelManager m_panels;
    private readonly LuaRuntime m_lua = new();

    public PanelManagerTests()
    {
        // The cache has to be on disk before Initialize below, which works from it.
        WriteCache(Util.DataPath);
        m_res = AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
        m_panels = AppFacade.Instance.AddManager<PanelManager>(ManagerName.Panel);
        // The scripts in these tests use Object.Destroy and Varnex.LuaHelper, so the bindings go
        // in before any script runs.
        HostBindings.Register(m_lua);
        EngineBindings.Register(m_lua);
        var ready = false;
        m_res.Initialize(AppConst.AssetDir, () => ready = true);
        // Initialization finishes over several frames. Asserting here makes a failed start show up
        // as such and not as a missing panel later.
        Assert.True(Runner.Pump(() => ready));
        m_lua.DoString("""
            made = {}
            function onPanel(go) table.insert(made, go) end
            """);
    }

    public override void Dispose()
    {
        m_lua.Dispose();
        base.Dispose();
    }

    private static void WriteCache(string cache)
    {
        var panel = new BundleWriter(ShopBundle);
        panel.AddTemplate("ShopKeeperPanel", """{"name":"Template","rect":true,"children":[{"name":"Close","rect":true}]}"""u8.ToArray());
        // Differs from the real template only in case and has no Close child, so a lookup that
        // ignored case could be told apart by the missing child.
        panel.AddTemplate("shopkeeperPanel", """{"name":"WrongCase"}"""u8.ToArray());
        var empty = new BundleWriter(EmptyBundle);
        empty.AddTemplate("Unrelated", """{"name":"Unrelated"}"""u8.ToArray());
        var picture = new BundleWriter(PictureBundle);
        // A valid picture under the very name a panel template would have, so that only the
        // asset's type is wrong.
        picture.AddTexture("PicturePanel", new Texture2D(1, 1, "t").EncodeToPng());
        var files = new Dictionary<string, byte[]>
        {
            [ShopBundle] = panel.ToBytes(),
            [EmptyBundle] = empty.ToBytes(),
            [PictureBundle] = picture.ToBytes(),
        };
        BundleCache.WriteBuild(cache, files);
    }

    private ScriptFunction OnPanel => m_lua.GetFunction("onPanel")!;

    /// <summary>
    /// Unpacking gives one result per table entry, so the array's length is the number of times
    /// onPanel was called and an empty table gives an empty array.
    /// </summary>
    private object?[] Made() => m_lua.DoString("return table.unpack(made)");

    /// <summary>
    /// Waits on all three bundles so that any test can use it; a bundle nobody asked for is not in
    /// progress and holds nothing up.
    /// </summary>
    private void Settle() => Assert.True(Runner.Pump(() => !m_res.IsInProgress(ShopBundle) && !m_res.IsInProgress(EmptyBundle) && !m_res.IsInProgress(PictureBundle)));

    [Fact]
    public void MixedCaseNameLoadsFromTheLowerCasedBundleAndKeepsItsCase()
    {
        m_panels.CreatePanel("ShopKeeper", OnPanel);
        Assert.True(m_res.IsInProgress(ShopBundle));
        Assert.Empty(m_panels.Panels); // pending until the bundle is in
        Settle();

        var panel = Assert.Single(m_panels.Panels);
        Assert.Equal("ShopKeeperPanel", panel.Key);
        var go = panel.Value;
        // The template's own root is called "Template"; the panel is named after the asset
        // instead.
        Assert.Equal("ShopKeeperPanel", go.Name);
        Assert.Null(go.Transform.Parent);
        Assert.NotNull(go.Transform.Find("Close")); // the template with that exact name, not its lower-case twin
        Assert.NotNull(go.GetComponent<LuaBehaviour>());
        Assert.True(go.ActiveInHierarchy);
        Assert.Equal([go], Made());
        Assert.Equal(1, m_res.ReferencedCount(ShopBundle));
    }

    [Fact]
    public void WithoutAScriptFunctionThePanelIsMadeAndRegisteredAndNothingIsCalled()
    {
        m_panels.CreatePanel("ShopKeeper", null);
        Settle();
        Assert.Equal("ShopKeeperPanel", Assert.Single(m_panels.Panels).Value.Name);
        Assert.Empty(Made());
    }

    [Fact]
    public void ClosingTwiceFailsTheSecondTimeAndChangesNothing()
    {
        m_panels.CreatePanel("ShopKeeper", null);
        Settle();
        var go = m_panels.Panels["ShopKeeperPanel"];

        m_panels.ClosePanel("ShopKeeper");
        Assert.Empty(m_panels.Panels);
        // The entry goes at once, but the object is destroyed in the course of a frame, so IsAlive
        // is checked only after one has run.
        Runner.Frame();
        Assert.False(go.IsAlive);

        var e = Assert.Throws<ArgumentException>(() => m_panels.ClosePanel("ShopKeeper"));
        Assert.Contains("ShopKeeperPanel", e.Message, StringComparison.Ordinal);
        Assert.Empty(m_panels.Panels);
    }

    [Fact]
    public void ClosingAPanelDestroyedElsewhereOnlyRemovesTheEntry()
    {
        m_panels.CreatePanel("ShopKeeper", OnPanel);
        Settle();
        m_lua.DoString("Object.Destroy(made[1])");
        Runner.Frame();
        var go = m_panels.Panels["ShopKeeperPanel"];
        // The manager is not told when a script destroys a panel, so its entry can point to a dead
        // object until ClosePanel or a new CreatePanel for that name.
        Assert.False(go.IsAlive); // still registered though gone

        m_panels.ClosePanel("ShopKeeper");
        Assert.Empty(m_panels.Panels);
        Runner.Frame();
        // Closing a panel whose object is already dead must not try to destroy it again in a way
        // that logs an error.
        Assert.DoesNotContain(Log.Entries, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void ScriptsOpenAndCloseThroughTheBoundManager()
    {
        m_lua.DoString("""
            local panels = Varnex.LuaHelper.GetPanelManager()
            panels:CreatePanel("ShopKeeper", function(go) opened = go.Name end)
            """);
        Settle();
        Assert.Equal("ShopKeeperPanel", m_lua.DoString("return opened")[0]);
        m_lua.DoString("Varnex.LuaHelper.GetPanelManager():ClosePanel('ShopKeeper')");
        Assert.Empty(m_panels.Panels);
        // The manager's exception reaches the C# caller as a LuaScriptException with its message
        // kept, where a direct call raises ArgumentException.
        var e = Assert.Throws<LuaScriptException>(() => m_lua.DoString("Varnex.LuaHelper.GetPanelManager():ClosePanel('ShopKeeper')"));
        Assert.Contains("no panel 'ShopKeeperPanel' is open", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void SecondPanelOfAnOpenNameIsRefusedAndTheBundlesOtherRequestsAreStillServed()
    {
        EngineObject?[]? later = null;
        m_panels.CreatePanel("ShopKeeper", OnPanel);
        // Both calls come before the bundle is loaded, when no panel is open yet, so the second is
        // refused only when its request is served. The plain LoadPrefab queued behind it shows
        // that the refusal does not stop the requests that follow.
        m_panels.CreatePanel("ShopKeeper", OnPanel);
        m_res.LoadPrefab("shopkeeper", "ShopKeeperPanel", objs => later = objs);
        Settle();

        var go = Assert.Single(m_panels.Panels).Value;
        Assert.Equal([go], Made());
        Assert.Single(Runner.World.Scene.Roots, r => r.Name == "ShopKeeperPanel");
        Assert.Contains(Log.Messages(LogLevel.Warning), m => m.Contains("ShopKeeperPanel is already open", StringComparison.Ordinal));
        Assert.NotNull(later);
        // The refused request counts as well: two CreatePanel calls and one LoadPrefab make three
        // references.
        Assert.Equal(3, m_res.ReferencedCount(ShopBundle));

        // once it is closed, or destroyed by a script, the name can be opened again
        m_lua.DoString("Object.Destroy(made[1])");
        // No frame has run since the destroy and the old entry is still registered; a destroyed
        // object must not block its name.
        m_panels.CreatePanel("ShopKeeper", OnPanel);
        Settle();
        Assert.NotSame(go, m_panels.Panels["ShopKeeperPanel"]);
        // The first panel and the reopened one; the refused request never reached onPanel.
        Assert.Equal(2, Made().Length);
    }

    [Fact]
    public void ScriptErrorInTheFunctionStaysInThePanelManagerAndTheTaskGoesOn()
    {
        m_lua.DoString("function broken(go) error('panel set-up failed') end");
        EngineObject?[]? later = null;
        m_panels.CreatePanel("ShopKeeper", m_lua.GetFunction("broken"));
        m_res.LoadPrefab("shopkeeper", "ShopKeeperPanel", objs => later = objs);
        Settle();

        // This request was queued behind the failing one, so its result shows that the script
        // error did not end the loading of the bundle.
        Assert.NotNull(later);
        Assert.Single(m_panels.Panels); // made and registered before the function ran
        Assert.Contains(Log.Messages(LogLevel.Error), m => m.Contains("panel set-up failed", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("Empty", EmptyBundle)] // the bundle holds no "EmptyPanel": its place in the results is none
    [InlineData("Picture", PictureBundle)] // "PicturePanel" is a texture, not an object template
    public void MissingOrWrongTemplateMakesNoPanelAndCallsNothing(string name, string bundle)
    {
        m_panels.CreatePanel(name, OnPanel);
        Settle();
        Assert.Empty(m_panels.Panels);
        Assert.Empty(Made());
        Assert.Equal(1, m_res.ReferencedCount(bundle)); // the request was served all the same
    }

    [Fact]
    public void NameTheManifestDoesNotListFailsTheCallAtOnce()
    {
        Assert.Throws<ArgumentException>(() => m_panels.CreatePanel("Nowhere", OnPanel));
        Assert.Contains("GetRealAssetPath Error:>>nowhere.unity3d", Log.Messages(LogLevel.Error));
        // The call has already failed; the extra frames show that no panel turns up late from a
        // request left behind.
        Runner.Frames(2);
        Assert.Empty(m_panels.Panels);
    }
}
