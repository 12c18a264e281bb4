namespace Orvanta.Engine.Bundles;

/// <summary>Layout of a bundle file: a zip archive whose entry "index.json" lists the assets
/// (name, kind, data entry and the kind's settings) and whose entries under "assets/" hold the
/// data: PNG bytes for sprites and textures, the encoded WAV/OGG bytes for clips, raw bytes for
/// text, resolved template JSON, manifest JSON.</summary>
public static class BundleFormat
{
    public const string IndexEntry = "index.json";
    public const string DataFolder = "assets/";
    public const int Version = 1;

    /// <summary>Asset name of the manifest inside the manifest bundle.</summary>
    public const string ManifestAssetName = "AssetBundleManifest";

    /// <summary>Fixed time stamp of every zip entry, so a build depends only on its input.</summary>
    public static readonly DateTimeOffset EntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
}

/// <summary>One asset as the index describes it.</summary>
internal sealed record BundleAssetRecord(
    string Name,
    AssetKind Kind,
    string Data,
    Rect SpriteRect,
    System.Numerics.Vector2 Pivot,
    float PixelsPerUnit,
    string AudioFormat);
