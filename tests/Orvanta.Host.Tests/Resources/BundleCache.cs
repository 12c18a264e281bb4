using System.Numerics;
using Orvanta.Contracts;
using Orvanta.Engine;
using Orvanta.Engine.Bundles;

namespace Orvanta.Host.Tests.Resources;

/// <summary>A small build written into a cache folder: the manifest bundle "StreamingAssets" and
/// bundles with dependencies (lobby needs common, which needs base), two bundles sharing the file
/// name "common.unity3d", and one with no dependencies.</summary>
internal static class BundleCache
{
    public const string Lobby = "panels/lobby.unity3d";
    public const string Common = "art/common.unity3d";
    public const string BaseArt = "art/base.unity3d";
    public const string OtherCommon = "zz/common.unity3d";
    public const string Alone = "alone.unity3d";

    public static readonly (string Name, string[] Dependencies)[] Layout =
    [
        (Lobby, [Common]),
        (Common, [BaseArt]),
        (BaseArt, []),
        (OtherCommon, []),
        (Alone, []),
    ];

    /// <summary>Writes every bundle and the manifest into <paramref name="cache"/>.</summary>
    public static void Write(string cache)
    {
        var files = new Dictionary<string, byte[]>
        {
            [Lobby] = Bundle(Lobby, w =>
            {
                w.AddTemplate("LobbyPanel", """{"name":"LobbyPanel","rect":true}"""u8.ToArray());
                w.AddTemplate("Other", """{"name":"Other"}"""u8.ToArray());
            }),
            [Common] = Bundle(Common, w => w.AddImage("coin", Png(4, 4), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 100)),
            [BaseArt] = Bundle(BaseArt, w => w.AddTexture("base", Png(2, 2))),
            [OtherCommon] = Bundle(OtherCommon, w => w.AddTexture("other", Png(1, 1))),
            [Alone] = Bundle(Alone, w => w.AddImage("star", Png(2, 2), new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f), 100)),
        };
        WriteBuild(cache, files, Layout.ToDictionary(b => b.Name, b => b.Dependencies));
    }

    /// <summary>Writes the bundles and a manifest bundle listing them, in the given order, with
    /// their dependencies (none for a bundle <paramref name="dependencies"/> does not name).</summary>
    public static void WriteBuild(string cache, Dictionary<string, byte[]> files, IReadOnlyDictionary<string, string[]>? dependencies = null)
    {
        var manifest = new AssetBundleManifest(files.Keys.Select(n =>
            (n, Hash128.Compute(files[n]), (IReadOnlyList<string>)(dependencies?.GetValueOrDefault(n) ?? []))).ToArray());
        var manifestBundle = new BundleWriter(PackageLayout.ManifestBundleName);
        manifestBundle.AddManifest(manifest);
        files[PackageLayout.ManifestBundleName] = manifestBundle.ToBytes();
        foreach (var (name, bytes) in files)
        {
            var path = Path.Combine(cache, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
    }

    private static byte[] Bundle(string name, Action<BundleWriter> fill)
    {
        var writer = new BundleWriter(name);
        fill(writer);
        return writer.ToBytes();
    }

    private static byte[] Png(int w, int h)
    {
        var texture = new Texture2D(w, h, "png");
        for (var x = 0; x < w; x++)
        {
            for (var y = 0; y < h; y++)
                texture.SetPixel(x, y, new Color(x / (float)w, y / (float)h, 0.5f, 1f));
        }
        return texture.EncodeToPng();
    }
}
