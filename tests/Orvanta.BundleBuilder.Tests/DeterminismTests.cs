/*
 * Builds one small game repeatedly and compares the outputs, to hold the builder to being
 * repeatable and incremental. WriteGame supplies the shared content, and each test then builds to
 * two folders, changes or deletes a source, or builds again over the same output. The comparisons
 * use the bytes on disk, the entries of files.txt, the write times and the hashes in the manifest
 * bundle StreamingAssets.
 */
using Orvanta.Engine.Bundles;

namespace Orvanta.BundleBuilder.Tests;

public sealed class DeterminismTests
{
    /// <summary>
    /// Game.lua and Network.lua share the folder Logic and so share one bundle, while the other
    /// files spread over further script, art, audio and font bundles. That lets a test see that an
    /// edit to one script leaves the other bundles alone.
    /// </summary>
    private static void WriteGame(ContentFixture fx)
    {
        fx.Write("lua/Main.lua", "function Main() end\n");
        fx.Write("lua/Logic/Game.lua", "Game = {}\n");
        fx.Write("lua/Logic/Network.lua", "Network = {}\n");
        fx.Write("lua/Common/define.lua", "return {}\n");
        fx.Write("art/common/coin.png", ContentFixture.Png(16, 16, 1));
        fx.Write("art/common/star.png", ContentFixture.Png(8, 12, 2));
        fx.Write("audio/sfx/click.wav", ContentFixture.Wav(200));
        fx.Write("fonts/body.ttf", [0, 1, 0, 0, 0, 4, 0, 128]);
    }

    [Fact]
    public void Two_builds_of_the_same_content_are_byte_identical()
    {
        using var fx = new ContentFixture();
        WriteGame(fx);
        var first = Path.Combine(fx.Root, "first");
        var second = Path.Combine(fx.Root, "second");
        var a = fx.Build(first);
        var b = fx.Build(second);

        Assert.Equal(a.Files, b.Files);
        // Files does not name files.txt, so it is added by hand. The signature is not compared:
        // ECDSA signatures normally use a random value, so two separate signings of one list
        // differ.
        foreach (var file in a.Files.Append("files.txt"))
            Assert.Equal(fx.ReadOut(file, first), fx.ReadOut(file, second));
    }

    [Fact]
    public void Changing_one_script_changes_only_its_bundles_digest_and_the_manifest()
    {
        using var fx = new ContentFixture();
        WriteGame(fx);
        fx.Build();
        var before = fx.ListEntries();
        var sigBefore = fx.ReadOut("files.txt.sig");

        fx.Write("lua/Logic/Game.lua", "Game = { changed = true }\n");
        fx.Build();
        var after = fx.ListEntries();

        Assert.Equal(before.Keys, after.Keys);
        // Ordinal order puts the capital S of StreamingAssets before the small l of lua, which
        // fixes the order of the expected array.
        var changed = before.Keys.Where(k => before[k] != after[k]).Order(StringComparer.Ordinal).ToArray();
        // the manifest bundle carries every bundle's hash, so it changes with any bundle
        Assert.Equal(["StreamingAssets", "lua/lua_logic.unity3d"], changed);
        Assert.NotEqual(sigBefore, fx.ReadOut("files.txt.sig"));
    }

    [Fact]
    public void A_rebuild_of_unchanged_content_writes_nothing()
    {
        using var fx = new ContentFixture();
        WriteGame(fx);
        fx.Build();
        // Write times are taken for every file under the output, so the list and its signature are
        // covered along with the bundles.
        var stamps = Directory.EnumerateFiles(fx.Out, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.GetLastWriteTimeUtc);
        var sig = fx.ReadOut("files.txt.sig");

        var again = fx.Build();

        Assert.Equal(0, again.Written);
        // Signing again would normally give other bytes even for an unchanged list, so equal bytes
        // show that the old signature was kept.
        Assert.Equal(sig, fx.ReadOut("files.txt.sig"));
        foreach (var (file, stamp) in stamps)
            Assert.Equal(stamp, File.GetLastWriteTimeUtc(file));
    }

    [Fact]
    public void Files_list_names_every_output_with_its_lower_case_md5_and_stale_bundles_go()
    {
        using var fx = new ContentFixture();
        WriteGame(fx);
        fx.Write("art/old/gone.png", ContentFixture.Png(4, 4, 9));
        fx.Build();
        Assert.True(File.Exists(Path.Combine(fx.Out, "art/old.unity3d")));

        // Removing its only source empties the bundle art/old. The second build runs over the same
        // output and must delete the bundle file and drop it from the list.
        File.Delete(Path.Combine(fx.Content, "art/old/gone.png"));
        var result = fx.Build();

        Assert.False(File.Exists(Path.Combine(fx.Out, "art/old.unity3d")));
        var listText = File.ReadAllText(Path.Combine(fx.Out, "files.txt"));
        Assert.EndsWith("\n", listText, StringComparison.Ordinal);
        Assert.DoesNotContain("\n\n", listText, StringComparison.Ordinal);
        Assert.DoesNotContain('\r', listText);
        var entries = fx.ListEntries();
        Assert.Equal(result.Files, entries.Keys.Order(StringComparer.Ordinal));
        foreach (var (name, md5) in entries)
        {
            Assert.Matches("^[0-9a-f]{32}$", md5);
            // The digest is computed again from the file on disk, so the list cannot merely repeat
            // what the builder held in memory.
            Assert.Equal(ContentFixture.Md5(fx.ReadOut(name)), md5);
        }
        Assert.Contains("art/common.unity3d", entries.Keys);
        Assert.Contains("audio/sfx.unity3d", entries.Keys);
        Assert.Contains("fonts.unity3d", entries.Keys);
    }

    [Fact]
    public void Manifest_hashes_are_the_content_hashes_of_the_bundle_files()
    {
        using var fx = new ContentFixture();
        WriteGame(fx);
        var result = fx.Build();
        using var mb = new LoadedBundle(fx.ReadOut("StreamingAssets"));
        var manifest = mb.Bundle.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        // StreamingAssets is skipped because it is the bundle that holds the manifest, and a file
        // cannot contain the hash of its own bytes.
        foreach (var bundle in result.Files.Where(f => f != "StreamingAssets"))
            Assert.Equal(Hash128.Compute(fx.ReadOut(bundle)), manifest.GetAssetBundleHash(bundle));
    }
}
