/*
 * Checks asset bundles from loading through reading to unloading, with sound, missing and damaged
 * content. BundleFixtures supplies the bytes, Load opens them and fails the test with the bundle's
 * own error text, and the log capture shows which problems are reported there. Loaded bundles can
 * be found by name, so tests unload what they open. Asynchronous loads need frames to be stepped,
 * which FrameUntil does up to a limit.
 */
using System.Collections;
using System.Numerics;
using Orvanta.Engine.Bundles;

namespace Orvanta.Engine.Tests.Bundles;

public sealed class AssetBundleTests : IDisposable
{
    private readonly HeadlessRunner _runner = new();
    private readonly LogCapture _log;

    public AssetBundleTests() => _log = LogCapture.AttachTo(_runner.World);

    public void Dispose() => _runner.Dispose();

    private static AssetBundle Load(byte[] bytes)
    {
        // The error goes in as the assertion message, so a failed load says why.
        Assert.True(AssetBundle.TryLoadFromMemory(bytes, out var bundle, out var error), error);
        return bundle!;
    }

    [Fact]
    public void Every_asset_kind_comes_back_as_it_was_written()
    {
        var bundle = Load(BundleFixtures.EveryKind("roundtrip.unity3d", out var png));
        try
        {
            Assert.Equal("roundtrip.unity3d", bundle.Name);
            // Names come in ordinal order, with capitals before small letters.
            Assert.Equal(["AssetBundleManifest", "Game.lua.bytes", "Panel", "click", "coin", "plain"], bundle.GetAllAssetNames());

            var sprite = bundle.LoadAsset<Sprite>("coin")!;
            Assert.Equal(new Rect(2, 1, 8, 8), sprite.Rect);
            Assert.Equal(new Vector2(0.25f, 0.75f), sprite.Pivot);
            Assert.Equal(50f, sprite.PixelsPerUnit);
            Assert.Equal(Texture2D.Decode(png)!.GetPixels32(), sprite.Texture.GetPixels32());
            // the image is one texture, whether asked for as a sprite or as a texture
            Assert.Same(sprite.Texture, bundle.LoadAsset<Texture2D>("coin"));
            // Only an image written with sprite data can be read as a sprite; this one is a
            // texture alone.
            Assert.Null(bundle.LoadAsset<Sprite>("plain"));
            Assert.Equal(3, bundle.LoadAsset<Texture2D>("plain")!.Width);

            Assert.Equal("Game = {}\n", bundle.LoadAsset<TextAsset>("Game.lua.bytes")!.Text);

            var clip = bundle.LoadAsset<AudioClip>("click")!;
            Assert.Equal([0.5f, -0.5f, 0.25f, 0f], clip.Samples);
            Assert.Equal(TestSoundDecoder.Format, clip.Format);

            var template = bundle.LoadAsset<GameObject>("Panel")!;
            Assert.Equal(new Vector2(100, 50), template.RectTransform!.SizeDelta);
            Assert.Equal(new Vector3(1, 2, 3), template.Transform.Find("Child")!.LocalPosition);
            // A template is a loaded object that must stay out of the scene; only copies of it
            // belong there.
            Assert.DoesNotContain(template, _runner.World.Scene.Roots);

            var manifest = bundle.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
            Assert.Equal(["a.unity3d", "b.unity3d", "c.unity3d"], manifest.GetAllAssetBundles());
            Assert.Equal(["b.unity3d", "c.unity3d"], manifest.GetDirectDependencies("a.unity3d"));
            // The order is part of the result: the full list puts c before b, while the direct
            // list has b first.
            Assert.Equal(["c.unity3d", "b.unity3d"], manifest.GetAllDependencies("a.unity3d"));
            Assert.Equal(Hash128.Compute("b"u8), manifest.GetAssetBundleHash("b.unity3d"));
            Assert.Empty(manifest.GetAllDependencies("unknown.unity3d"));
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    [Fact]
    public void A_missing_asset_or_a_wrong_kind_yields_none()
    {
        var bundle = Load(BundleFixtures.EveryKind("missing.unity3d", out _));
        Assert.Null(bundle.LoadAsset<Sprite>("nothing"));
        Assert.Null(bundle.LoadAsset<TextAsset>("coin"));
        Assert.Null(bundle.LoadAssetAsync<Sprite>("nothing").Asset);
        // Asking for a missing name or a wrong kind is an ordinary null result and must not write
        // to the log.
        Assert.Empty(_log.Entries);
        bundle.Unload(true);
    }

    [Fact]
    public void Unload_with_assets_destroys_what_was_taken_and_without_keeps_it()
    {
        var bytes = BundleFixtures.EveryKind("unload.unity3d", out _);
        var thorough = Load(bytes);
        var sprite = thorough.LoadAsset<Sprite>("coin")!;
        var template = thorough.LoadAsset<GameObject>("Panel")!;
        thorough.Unload(true);
        Assert.False(sprite.IsAlive);
        // The texture was never asked for by itself, but it came in with the sprite and has to go
        // with it.
        Assert.False(sprite.Texture.IsAlive);
        Assert.False(template.IsAlive);
        Assert.Null(AssetBundle.FindLoaded("unload.unity3d"));

        var light = Load(bytes);
        var kept = light.LoadAsset<Sprite>("coin")!;
        light.Unload(false);
        Assert.True(kept.IsAlive);
        Assert.True(light.IsUnloaded);
        // The sprite lives on, but an unloaded bundle hands out nothing more, not even an asset it
        // has already loaded.
        Assert.Null(light.LoadAsset<Sprite>("coin"));
        Assert.Null(AssetBundle.FindLoaded("unload.unity3d"));
    }

    [Fact]
    public void A_frame_task_waits_for_an_asynchronous_load()
    {
        var bundle = Load(BundleFixtures.EveryKind("async.unity3d", out _));
        var owner = new GameObject("owner").AddComponent<TaskOwner>();
        var results = new List<EngineObject?>();

        // Yielding the request suspends the task until the load is done, so Asset is read only
        // after that. The last name does not exist and must add a null without failing the task.
        IEnumerator Routine()
        {
            foreach (var (name, kind) in new[] { ("coin", AssetKind.Sprite), ("click", AssetKind.AudioClip), ("Panel", AssetKind.Template), ("none", AssetKind.Texture) })
            {
                var request = bundle.LoadAssetAsync(name, kind);
                yield return request;
                results.Add(request.Asset);
            }
        }

        var task = owner.StartTask(Routine());
        Assert.True(FrameUntil(_runner, () => task.IsDone));
        Assert.Null(task.Error);
        Assert.IsType<Sprite>(results[0]);
        // Both ways of loading share one object, so a later plain load returns the same sprite.
        Assert.Same(bundle.LoadAsset<Sprite>("coin"), results[0]);
        Assert.IsType<AudioClip>(results[1]);
        Assert.IsType<GameObject>(results[2]);
        Assert.Null(results[3]);
        bundle.Unload(true);
    }

    /// <summary>Steps frames while work finishes on other threads, with a bound so a fault cannot hang the run.</summary>
    internal static bool FrameUntil(HeadlessRunner runner, Func<bool> condition, int maxFrames = 20_000)
    {
        // Each round sleeps for at least about a millisecond to let other threads work, so the
        // default bound gives up after 20 seconds or more. The condition is checked once more at
        // the end, so success in the last frame still counts.
        for (var i = 0; i < maxFrames && !condition(); i++)
        {
            runner.Frame();
            Thread.Sleep(1);
        }
        return condition();
    }

    public static TheoryData<string> Damage => new() { "truncated-half", "truncated-tail", "garbage", "empty", "flipped-data", "no-index" };

    /// <summary>
    /// Each kind of damage is tried twice, from memory and from a file, because the two report
    /// failure differently: the first through its error text, the second through a null result and
    /// a log line.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_bundle_fails_with_an_error_and_never_crashes(string damage)
    {
        var good = BundleFixtures.EveryKind("damaged.unity3d", out _);
        var bytes = damage switch
        {
            "truncated-half" => good[..(good.Length / 2)],
            "truncated-tail" => good[..^10],
            "garbage" => Enumerable.Range(0, 4096).Select(i => (byte)(i * 7919 % 251)).ToArray(),
            "empty" => [],
            "flipped-data" => Flip(good),
            "no-index" => WithoutIndex(),
            _ => throw new ArgumentOutOfRangeException(nameof(damage)),
        };

        if (AssetBundle.TryLoadFromMemory(bytes, out var bundle, out var error))
        {
            // damage inside one entry's data shows when that asset is read
            Assert.Equal("flipped-data", damage);
            // The test does not know which entry the flipped bytes hit, so it reads each name as
            // each kind. One of these reads must log the damage.
            foreach (var name in bundle!.GetAllAssetNames())
            {
                foreach (var kind in Enum.GetValues<AssetKind>())
                    _ = bundle.LoadAsset(name, kind);
            }
            Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("damaged", StringComparison.Ordinal));
            bundle.Unload(true);
        }
        else
        {
            Assert.StartsWith("not a valid bundle", error, StringComparison.Ordinal);
        }

        // The random part of the name keeps runs at the same time from sharing a file.
        var path = Path.Combine(Path.GetTempPath(), $"orvanta-damaged-{Guid.NewGuid():N}.unity3d");
        File.WriteAllBytes(path, bytes);
        try
        {
            var fromFile = AssetBundle.LoadFromFile(path);
            // LoadFromFile has no error result, so the log line must name the path. A bundle that
            // does open, as with flipped data, is unloaded instead.
            if (fromFile is null)
                Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(path, StringComparison.Ordinal));
            fromFile?.Unload(true);
        }
        finally
        {
            File.Delete(path);
        }
    }

    private static byte[] Flip(byte[] good)
    {
        // flip bytes in the middle of the largest entry (the image data, stored uncompressed)
        var copy = (byte[])good.Clone();
        // XOR with a non-zero value changes each of the 40 bytes. The input must be at least 79
        // bytes long, or the loop runs past its end. The work is done on a clone, so the good
        // bytes stay intact.
        for (var i = copy.Length / 2; i < copy.Length / 2 + 40; i++)
            copy[i] ^= 0x5A;
        return copy;
    }

    private static byte[] WithoutIndex()
    {
        using var stream = new MemoryStream();
        // The archive writes its directory when disposed, so this inner block must close before
        // ToArray. The last argument keeps the stream open for that call. The result is a
        // well-formed zip that holds no index, so only a check of its contents can refuse it.
        using (var zip = new System.IO.Compression.ZipArchive(stream, System.IO.Compression.ZipArchiveMode.Create, true))
            zip.CreateEntry("assets/0000");
        return stream.ToArray();
    }

    [Fact]
    public void A_load_with_a_hash_or_checksum_refuses_bytes_that_do_not_match()
    {
        var bytes = BundleFixtures.EveryKind("checked.unity3d", out _);
        var hash = Hash128.Compute(bytes);

        Assert.False(AssetBundle.TryLoadFromMemory(bytes, out _, out var hashError, expectedHash: Hash128.Compute("other"u8)));
        Assert.Contains("does not match", hashError, StringComparison.Ordinal);
        // Flipping the lowest bit is enough to make a checksum that cannot match.
        Assert.False(AssetBundle.TryLoadFromMemory(bytes, out _, out var crcError, expectedCrc: Crc32.Compute(bytes) ^ 1));
        Assert.Contains("checksum", crcError, StringComparison.Ordinal);

        // With both expectations right, the same bytes load, and the bundle reports the hash of
        // its whole content.
        Assert.True(AssetBundle.TryLoadFromMemory(bytes, out var bundle, out _, hash, Crc32.Compute(bytes)));
        Assert.Equal(hash, bundle!.ContentHash);
        bundle.Unload(true);
    }

    [Fact]
    public void Hash_text_form_round_trips_and_crc_matches_the_zip_polynomial()
    {
        var hash = Hash128.Compute("orvanta"u8);
        Assert.Equal(hash, Hash128.Parse(hash.ToString()));
        Assert.Matches("^[0-9a-f]{32}$", hash.ToString());
        Assert.False(Hash128.TryParse("xyz", out _));
        // This is the well-known check value of CRC-32 for the digits 1 to 9.
        Assert.Equal(0xCBF43926u, Crc32.Compute("123456789"u8));
    }
}
