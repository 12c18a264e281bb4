/*
 * Checks how scripts under lua/ are grouped into bundles and named inside them. The tests build
 * with ContentFixture and open the result through LoadedBundle, which other test classes here use
 * as well. The folder alone picks the bundle, so the tests also cover bundles that must exist
 * without any script and two folders that end up with the same key.
 */
using Orvanta.Engine;
using Orvanta.Engine.Bundles;

namespace Orvanta.BundleBuilder.Tests;

public sealed class ScriptBundleTests
{
    /// <summary>
    /// The folder path is lower-cased, its slashes become underscores and it follows "lua_", so
    /// System/Reflection gives lua_system_reflection; a script at the top goes to plain "lua". The
    /// asset keeps its case and gains .bytes.
    /// </summary>
    [Theory]
    [InlineData("Main.lua", "lua/lua.unity3d", "Main.lua.bytes")]
    [InlineData("Logic/Game.lua", "lua/lua_logic.unity3d", "Game.lua.bytes")]
    [InlineData("System/Reflection/BindingFlags.lua", "lua/lua_system_reflection.unity3d", "BindingFlags.lua.bytes")]
    [InlineData("Controller/Spin.lua", "lua/lua_controller.unity3d", "Spin.lua.bytes")]
    [InlineData("3rd/cjson/util.lua", "lua/lua_3rd_cjson.unity3d", "util.lua.bytes")]
    [InlineData("MsgHandle/Login.lua", "lua/lua_msghandle.unity3d", "Login.lua.bytes")]
    public void A_scripts_folder_decides_its_bundle_and_the_asset_keeps_its_file_name(string script, string bundle, string asset)
    {
        using var fx = new ContentFixture();
        var source = $"-- {script}\nreturn {{ name = \"{script}\" }}\n";
        fx.Write("lua/" + script, source);
        fx.Build();

        using var loaded = new LoadedBundle(fx.ReadOut(bundle));
        var text = loaded.Bundle.LoadAsset<TextAsset>(asset);
        Assert.NotNull(text);
        Assert.Equal(source, text.Text);
        Assert.Equal([asset], loaded.Bundle.GetAllAssetNames());
    }

    [Fact]
    public void Every_host_script_bundle_exists_even_for_empty_or_missing_content()
    {
        using var fx = new ContentFixture();
        // The content folder does not exist, and this counts as empty content and not as an error.
        var result = fx.Build(contentDir: Path.Combine(fx.Root, "no-such-content"));

        foreach (var key in ScriptBundles.HostBundles)
            Assert.Contains($"lua/{key}.unity3d", result.Files);
        Assert.Contains("StreamingAssets", result.Files);
        // The one extra entry is StreamingAssets, which is in files.txt but not among the bundles
        // that the manifest lists.
        Assert.Equal(ScriptBundles.HostBundles.Count + 1, fx.ListEntries().Count);

        using var manifestBundle = new LoadedBundle(fx.ReadOut("StreamingAssets"));
        var manifest = manifestBundle.Bundle.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        Assert.Equal(ScriptBundles.HostBundles.Select(k => $"lua/{k}.unity3d").Order(StringComparer.Ordinal), manifest.GetAllAssetBundles());
    }

    [Fact]
    public void Folder_case_is_folded_into_the_bundle_key_and_two_scripts_of_one_name_clash()
    {
        using var fx = new ContentFixture();
        // Logic and logic are two folders only on a file system that tells case apart. Both give
        // the key lua_logic, where the two files would need the same asset name.
        fx.Write("lua/Logic/Game.lua", "return 1");
        fx.Write("lua/logic/Game.lua", "return 2");
        var e = Assert.Throws<ContentException>(() => fx.Build());
        var error = Assert.Single(e.Errors);
        Assert.Contains("Game.lua.bytes", error.Message, StringComparison.Ordinal);
        Assert.Contains("lua/lua_logic.unity3d", error.Message, StringComparison.Ordinal);
    }
}

/// <summary>A bundle loaded for one test and unloaded with it.</summary>
internal sealed class LoadedBundle : IDisposable
{
    public LoadedBundle(byte[] bytes)
    {
        // The loader's own error text serves as the assertion message, so a bundle that does not
        // load fails the test with its reason.
        Assert.True(AssetBundle.TryLoadFromMemory(bytes, out var bundle, out var error), error);
        Bundle = bundle!;
    }

    public AssetBundle Bundle { get; }

    public void Dispose() => Bundle.Unload(true);
}
