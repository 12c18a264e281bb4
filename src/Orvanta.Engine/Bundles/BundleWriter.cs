/*
 * Collects named assets in memory and turns them into the bytes of a bundle archive that
 * AssetBundle can read. The Add methods store bytes through NewData, which returns an id, and then
 * record the asset under its name and kind with that id. ToBytes numbers the data in asset order,
 * writes the index first and then the data entries. It changes no collected state, so more assets
 * can be added and ToBytes called again.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text.Json;

namespace Orvanta.Engine.Bundles;

/// <summary>Writes one bundle file. The output depends only on what was added, never on the order
/// of the calls or the machine: assets are sorted, entries carry a fixed time stamp, and data that
/// is already compressed (PNG, OGG) is stored as it is.</summary>
public sealed class BundleWriter(string bundleName)
{
    private readonly SortedDictionary<(string Name, AssetKind Kind), Pending> _assets = new(new KeyOrder());
    /// <summary>
    /// A data id is an index into this list and into _compress, which grow together. The arrays are
    /// kept without copying, so callers must not change them before ToBytes.
    /// </summary>
    private readonly List<byte[]> _data = [];

    public string BundleName { get; } = bundleName;

    public int Count => _assets.Count;

    public void AddText(string name, byte[] bytes) => Add(name, AssetKind.Text, NewData(bytes, compress: true));

    public void AddTemplate(string name, byte[] json) => Add(name, AssetKind.Template, NewData(json, compress: true));

    public void AddManifest(AssetBundleManifest manifest)
        => Add(BundleFormat.ManifestAssetName, AssetKind.Manifest, NewData(manifest.ToJson(), compress: true));

    public void AddAudioClip(string name, byte[] encoded, string format)
    {
        // Length is tested separately because All is true for an empty string.
        if (format.Length == 0 || !format.All(char.IsAsciiLetterOrDigit))
            throw new ArgumentException($"audio format '{format}' is not a format name such as wav or ogg", nameof(format));
        Add(name, AssetKind.AudioClip, NewData(encoded, compress: format != "ogg"), audioFormat: format);
    }

    public void AddTexture(string name, byte[] png) => Add(name, AssetKind.Texture, NewData(png, compress: false));

    /// <summary>An image offered both as a texture and as a sprite of it, sharing one copy of the PNG.</summary>
    public void AddImage(string name, byte[] png, Rect spriteRect, Vector2 pivot, float pixelsPerUnit)
    {
        // One id serves both assets, so the PNG is written once and both index items name the same
        // data entry.
        var data = NewData(png, compress: false);
        Add(name, AssetKind.Texture, data);
        Add(name, AssetKind.Sprite, data, spriteRect, pivot, pixelsPerUnit);
    }

    public void AddSprite(string name, byte[] png, Rect spriteRect, Vector2 pivot, float pixelsPerUnit)
        => Add(name, AssetKind.Sprite, NewData(png, compress: false), spriteRect, pivot, pixelsPerUnit);

    public bool Contains(string name, AssetKind kind) => _assets.ContainsKey((name, kind));

    public byte[] ToBytes()
    {
        // data entries are numbered in asset order, so the numbering does not depend on call order
        var numbering = new Dictionary<int, string>();
        // With an image "a" and a text "b", sprite "a" comes first and gets assets/0000, texture
        // "a" shares that id and is skipped, and "b" gets assets/0001.
        foreach (var pending in _assets.Values)
        {
            if (!numbering.ContainsKey(pending.Data))
                numbering[pending.Data] = BundleFormat.DataFolder + numbering.Count.ToString("D4", System.Globalization.CultureInfo.InvariantCulture);
        }

        using var output = new MemoryStream();
        // The archive writes its central directory when disposed, so this block must end before
        // output is copied.
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            Write(zip, BundleFormat.IndexEntry, BuildIndex(numbering), CompressionLevel.Optimal);
            // Zero padding makes ordinal order equal numeric order up to 9999; longer numbers sort
            // differently but still in a fixed order.
            foreach (var (dataId, entryName) in numbering.OrderBy(p => p.Value, StringComparer.Ordinal))
            {
                var compress = _compress[dataId];
                Write(zip, entryName, _data[dataId], compress ? CompressionLevel.Optimal : CompressionLevel.NoCompression);
            }
        }
        return output.ToArray();
    }

    private readonly List<bool> _compress = [];

    private int NewData(byte[] bytes, bool compress)
    {
        _data.Add(bytes);
        _compress.Add(compress);
        return _data.Count - 1;
    }

    /// <summary>
    /// Name and kind together form the key, so a texture and a sprite may share a name, while a
    /// second asset of the same kind throws. Data stored for a rejected asset gets no number and is
    /// not written.
    /// </summary>
    private void Add(string name, AssetKind kind, int data, Rect rect = default, Vector2 pivot = default, float ppu = 0, string audioFormat = "")
    {
        if (string.IsNullOrEmpty(name))
            throw new ArgumentException("an asset needs a name", nameof(name));
        if (!_assets.TryAdd((name, kind), new Pending(data, rect, pivot, ppu, audioFormat)))
            throw new ArgumentException($"bundle '{BundleName}' already holds a {kind.ToIndexName()} named '{name}'", nameof(name));
    }

    /// <summary>
    /// The property names and the order of the array elements must match what AssetBundle.ReadIndex
    /// expects, since it reads rect and pivot by position.
    /// </summary>
    private byte[] BuildIndex(Dictionary<int, string> numbering)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("format", BundleFormat.Version);
            json.WriteString("name", BundleName);
            json.WriteStartArray("assets");
            foreach (var ((name, kind), p) in _assets)
            {
                json.WriteStartObject();
                json.WriteString("name", name);
                json.WriteString("kind", kind.ToIndexName());
                json.WriteString("data", numbering[p.Data]);
                if (kind == AssetKind.Sprite)
                {
                    json.WriteStartArray("rect");
                    json.WriteNumberValue(p.Rect.X);
                    json.WriteNumberValue(p.Rect.Y);
                    json.WriteNumberValue(p.Rect.Width);
                    json.WriteNumberValue(p.Rect.Height);
                    json.WriteEndArray();
                    json.WriteStartArray("pivot");
                    json.WriteNumberValue(p.Pivot.X);
                    json.WriteNumberValue(p.Pivot.Y);
                    json.WriteEndArray();
                    json.WriteNumber("ppu", p.PixelsPerUnit);
                }
                // This names the sound format and sits on the asset item, apart from the numeric
                // format version at the root.
                if (kind == AssetKind.AudioClip)
                    json.WriteString("format", p.AudioFormat);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private static void Write(ZipArchive zip, string name, byte[] bytes, CompressionLevel level)
    {
        // In create mode the entry's time stamp must be set before the entry is opened, as setting
        // it afterwards throws.
        var entry = zip.CreateEntry(name, level);
        entry.LastWriteTime = BundleFormat.EntryTime;
        // no file permissions of the building machine in the archive
        entry.ExternalAttributes = 0;
        using var stream = entry.Open();
        stream.Write(bytes);
    }

    private sealed record Pending(int Data, Rect Rect, Vector2 Pivot, float PixelsPerUnit, string AudioFormat);

    /// <summary>
    /// Ordinal comparison keeps the order independent of the machine's culture. Equal names fall
    /// back to the enum's numeric value, so reordering AssetKind would change the bytes written.
    /// </summary>
    private sealed class KeyOrder : IComparer<(string Name, AssetKind Kind)>
    {
        public int Compare((string Name, AssetKind Kind) x, (string Name, AssetKind Kind) y)
        {
            var byName = string.CompareOrdinal(x.Name, y.Name);
            return byName != 0 ? byName : x.Kind.CompareTo(y.Kind);
        }
    }
}
