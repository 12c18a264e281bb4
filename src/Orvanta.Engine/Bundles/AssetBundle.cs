using System.Globalization;
using System.IO.Compression;
using System.Numerics;
using System.Text.Json;
using Orvanta.Engine.Templates;

namespace Orvanta.Engine.Bundles;

/// <summary>A loaded bundle: named assets of a kind, decoded on first request and then shared.
/// Unloading with <c>true</c> destroys every asset taken from it; with <c>false</c> the assets
/// stay usable and only the bundle goes.</summary>
public sealed partial class AssetBundle : EngineObject
{
    private static readonly Lock s_registryGate = new();
    private static readonly List<AssetBundle> s_loaded = [];

    private readonly Lock _gate = new();
    private readonly ZipArchive _zip;
    private readonly Dictionary<(string, AssetKind), BundleAssetRecord> _records;
    private readonly string[] _assetNames;
    private readonly Dictionary<(string, AssetKind), EngineObject> _taken = [];
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    private bool _unloaded;

    private AssetBundle(string name, ZipArchive zip, Dictionary<(string, AssetKind), BundleAssetRecord> records, Func<Stream> source, Hash128? hash)
    {
        Name = name;
        _zip = zip;
        _records = records;
        _source = source;
        _hash = hash;
        _assetNames = records.Keys.Select(k => k.Item1).Distinct().Order(StringComparer.Ordinal).ToArray();
    }

    private readonly Func<Stream> _source;
    private Hash128? _hash;

    /// <summary>The hash of the bundle file's bytes, as the manifest records it (computed when first asked).</summary>
    public Hash128 ContentHash
    {
        get
        {
            if (_hash is null)
            {
                using var stream = _source();
                _hash = Hash128.Compute(stream);
            }
            return _hash.Value;
        }
    }

    public bool IsUnloaded => _unloaded;

    /// <summary>Loads a bundle from its file bytes; null, with the error in the log, when the bytes are not a bundle.</summary>
    public static AssetBundle? LoadFromMemory(byte[] data)
    {
        if (TryLoadFromMemory(data, out var bundle, out var error))
            return bundle;
        Log.Error(error);
        return null;
    }

    /// <summary>Loads a bundle from a file, which stays open until the bundle is unloaded; assets are
    /// read from it as they are asked for. Null, with the error in the log, when it is not a bundle.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        FileStream? file = null;
        ZipArchive? zip = null;
        try
        {
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
            zip = new ZipArchive(file, ZipArchiveMode.Read);
            var (name, records) = ReadIndex(zip);
            var bundle = new AssetBundle(name, zip, records, () => new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read), null);
            Register(bundle);
            return bundle;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"bundle file '{path}' could not be read: {e.Message}");
        }
        catch (Exception e) when (e is InvalidDataException or JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            Log.Error($"not a valid bundle: {e.Message} (file '{path}')");
        }
        if (zip is not null)
            zip.Dispose();
        else
            file?.Dispose();
        return null;
    }

    /// <summary>Loads a bundle, checking its content hash and CRC-32 when they are given (default and 0 skip the check).</summary>
    public static bool TryLoadFromMemory(byte[] data, out AssetBundle? bundle, out string error, Hash128 expectedHash = default, uint expectedCrc = 0)
        => TryLoadFromMemory(data, out bundle, out error, expectedHash, expectedCrc, register: true);

    /// <summary>A bundle made off the main thread is registered only once someone takes it.</summary>
    internal static bool TryLoadFromMemory(byte[] data, out AssetBundle? bundle, out string error, Hash128 expectedHash, uint expectedCrc, bool register)
    {
        bundle = null;
        if (expectedCrc != 0 && Crc32.Compute(data) != expectedCrc)
        {
            error = "bundle checksum does not match: the data is corrupted";
            return false;
        }
        Hash128? hash = null;
        if (expectedHash.IsValid)
        {
            // hashing costs a pass over the whole file, so only a load that asks for a check pays it
            hash = Hash128.Compute(data);
            if (hash != expectedHash)
            {
                error = $"bundle content hash {hash} does not match the expected {expectedHash}: the data is stale or corrupted";
                return false;
            }
        }
        ZipArchive? zip = null;
        try
        {
            zip = new ZipArchive(new MemoryStream(data, writable: false), ZipArchiveMode.Read);
            var (name, records) = ReadIndex(zip);
            bundle = new AssetBundle(name, zip, records, () => new MemoryStream(data, writable: false), hash);
        }
        catch (Exception e) when (e is InvalidDataException or JsonException or KeyNotFoundException or InvalidOperationException
                                      or FormatException or ArgumentException or EndOfStreamException or IOException or NotSupportedException)
        {
            zip?.Dispose();
            error = $"not a valid bundle: {e.Message}";
            return false;
        }
        if (register)
            Register(bundle);
        error = "";
        return true;
    }

    internal static void Register(AssetBundle bundle)
    {
        lock (s_registryGate)
        {
            if (!bundle._unloaded && !s_loaded.Contains(bundle))
                s_loaded.Add(bundle);
        }
    }

    /// <summary>Every bundle loaded and not yet unloaded, oldest first.</summary>
    public static AssetBundle[] GetAllLoadedAssetBundles()
    {
        lock (s_registryGate)
            return [.. s_loaded];
    }

    /// <summary>The most recently loaded bundle of that name that is still loaded, or null.</summary>
    public static AssetBundle? FindLoaded(string name)
    {
        lock (s_registryGate)
        {
            for (var i = s_loaded.Count - 1; i >= 0; i--)
            {
                if (s_loaded[i].Name == name)
                    return s_loaded[i];
            }
        }
        return null;
    }

    public string[] GetAllAssetNames() => (string[])_assetNames.Clone();

    public bool Contains(string name, AssetKind kind) => _records.ContainsKey((name, kind));

    public T? LoadAsset<T>(string name) where T : EngineObject => LoadAsset(name, AssetKinds.For<T>()) as T;

    /// <summary>The asset of that name and kind, or null when the bundle holds none (or it is damaged, with a log line).</summary>
    public EngineObject? LoadAsset(string name, AssetKind kind)
    {
        var prepared = Prepare(name, kind);
        return Commit(name, kind, prepared);
    }

    public AssetBundleRequest LoadAssetAsync<T>(string name) where T : EngineObject => LoadAssetAsync(name, AssetKinds.For<T>());

    /// <summary>Starts loading an asset; a frame task can yield the request and read <see cref="AssetBundleRequest.Asset"/> after.
    /// Image and sound decoding runs on a worker thread, the images a template shows too; the asset
    /// (a template's tree) is made and handed over on the main thread.</summary>
    public AssetBundleRequest LoadAssetAsync(string name, AssetKind kind)
    {
        lock (_gate)
        {
            if (_taken.TryGetValue((name, kind), out var existing))
                return AssetBundleRequest.Completed(existing);
        }
        if (kind is AssetKind.Template && _records.TryGetValue((name, kind), out var template))
        {
            var decoding = Task.Run(() => (object)DecodeImagesOf(template));
            return new AssetBundleRequest(decoding, _ => LoadAsset(name, kind));
        }
        if (kind is AssetKind.Template or AssetKind.Text or AssetKind.Manifest || !_records.ContainsKey((name, kind)))
            return AssetBundleRequest.Completed(LoadAsset(name, kind));
        var work = Task.Run(() => (object)Prepare(name, kind));
        return new AssetBundleRequest(work, prepared => Commit(name, kind, (Prepared)prepared));
    }

    /// <summary>Frees the bundle; with <paramref name="unloadAllLoadedObjects"/> every asset taken from it is destroyed too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        EngineObject[] taken;
        lock (_gate)
        {
            if (_unloaded)
                return;
            _unloaded = true;
            taken = [.. _taken.Values, .. _textures.Values];
            _taken.Clear();
            _textures.Clear();
            _zip.Dispose();
        }
        lock (s_registryGate)
            s_loaded.Remove(this);
        if (unloadAllLoadedObjects)
        {
            foreach (var asset in taken)
                DestroyImmediate(asset);
        }
        MarkDestroyed();
    }

    internal override void DestroyNow() => Unload(false);

    /// <summary>Decoded data for an asset, made without touching shared state except under the lock; safe off the main thread.</summary>
    private Prepared Prepare(string name, AssetKind kind)
    {
        if (!_records.TryGetValue((name, kind), out var record))
            return default;
        lock (_gate)
        {
            if (_unloaded)
                return new Prepared(null, null, $"bundle '{Name}' was unloaded before '{name}' was loaded");
            if (_taken.TryGetValue((name, kind), out var existing))
                return new Prepared(existing, null, null);
        }
        try
        {
            switch (kind)
            {
                case AssetKind.Sprite:
                case AssetKind.Texture:
                {
                    var texture = TextureFor(record);
                    if (texture is null)
                        return new Prepared(null, null, $"image '{name}' in bundle '{Name}' could not be decoded");
                    return new Prepared(texture, record, null);
                }
                case AssetKind.AudioClip:
                    return new Prepared(AudioClipDecoders.Decode(name, ReadEntry(record.Data), record.AudioFormat), record, null);
                case AssetKind.Text:
                    return new Prepared(new TextAsset(name, ReadEntry(record.Data)), record, null);
                case AssetKind.Manifest:
                    return new Prepared(AssetBundleManifest.FromJson(ReadEntry(record.Data)), record, null);
                case AssetKind.Template:
                    return new Prepared(TemplateReader.Build(ReadEntry(record.Data), this, name), record, null);
                default:
                    return default;
            }
        }
        catch (Exception e) when (e is InvalidDataException or IOException or JsonException or TemplateException)
        {
            return new Prepared(null, null, $"asset '{name}' ({kind.ToIndexName()}) in bundle '{Name}' is damaged: {e.Message}");
        }
    }

    private EngineObject? Commit(string name, AssetKind kind, Prepared prepared)
    {
        if (prepared.Error is not null)
        {
            Log.Error(prepared.Error);
            return null;
        }
        if (prepared.Result is null)
            return null;
        lock (_gate)
        {
            if (_unloaded)
                return null;
            if (_taken.TryGetValue((name, kind), out var existing))
                return existing;
            var asset = prepared.Result;
            if (kind == AssetKind.Sprite && prepared.Record is { } r && asset is Texture2D texture)
            {
                try
                {
                    asset = Sprite.Create(texture, r.SpriteRect, r.Pivot, r.PixelsPerUnit, name);
                }
                catch (ArgumentOutOfRangeException e)
                {
                    Log.Error($"sprite '{name}' in bundle '{Name}' is damaged: {e.Message}");
                    return null;
                }
            }
            _taken[(name, kind)] = asset;
            return asset;
        }
    }

    private Texture2D? TextureFor(BundleAssetRecord record, bool logFailure = true)
    {
        lock (_gate)
        {
            if (_textures.TryGetValue(record.Data, out var cached))
                return cached;
        }
        var decoded = Texture2D.Decode(ReadEntry(record.Data), record.Name, logFailure);
        if (decoded is null)
            return null;
        lock (_gate)
        {
            if (_unloaded)
                return null;
            // two loads of one image at once: the first one in wins, so sprite and texture share pixels
            if (_textures.TryGetValue(record.Data, out var cached))
                return cached;
            _textures[record.Data] = decoded;
            return decoded;
        }
    }

    private byte[] ReadEntry(string entryName)
    {
        lock (_gate)
        {
            if (_unloaded)
                throw new InvalidDataException("the bundle was unloaded");
            var entry = _zip.GetEntry(entryName) ?? throw new InvalidDataException($"data entry '{entryName}' is missing");
            var bytes = new byte[entry.Length];
            using var stream = entry.Open();
            stream.ReadExactly(bytes);
            if (stream.ReadByte() != -1)
                throw new InvalidDataException($"data entry '{entryName}' is longer than recorded");
            return bytes;
        }
    }

    private static (string Name, Dictionary<(string, AssetKind), BundleAssetRecord> Records) ReadIndex(ZipArchive zip)
    {
        var entry = zip.GetEntry(BundleFormat.IndexEntry) ?? throw new InvalidDataException("the bundle has no index");
        using var stream = entry.Open();
        using var doc = JsonDocument.Parse(stream);
        var root = doc.RootElement;
        var format = root.GetProperty("format").GetInt32();
        if (format != BundleFormat.Version)
            throw new InvalidDataException($"bundle format {format} is not supported (expected {BundleFormat.Version})");
        var name = root.GetProperty("name").GetString() ?? throw new InvalidDataException("the bundle has no name");
        var records = new Dictionary<(string, AssetKind), BundleAssetRecord>();
        foreach (var item in root.GetProperty("assets").EnumerateArray())
        {
            var assetName = item.GetProperty("name").GetString() ?? throw new InvalidDataException("an asset without a name");
            if (!AssetKinds.TryParse(item.GetProperty("kind").GetString(), out var kind))
                throw new InvalidDataException($"asset '{assetName}' has an unknown kind");
            var data = item.GetProperty("data").GetString() ?? throw new InvalidDataException($"asset '{assetName}' has no data");
            if (zip.GetEntry(data) is null)
                throw new InvalidDataException($"asset '{assetName}' names missing data '{data}'");
            Rect rect = default;
            Vector2 pivot = default;
            float ppu = 0;
            if (kind == AssetKind.Sprite)
            {
                var r = item.GetProperty("rect");
                rect = new Rect(r[0].GetSingle(), r[1].GetSingle(), r[2].GetSingle(), r[3].GetSingle());
                var p = item.GetProperty("pivot");
                pivot = new Vector2(p[0].GetSingle(), p[1].GetSingle());
                ppu = item.GetProperty("ppu").GetSingle();
            }
            var audioFormat = kind == AssetKind.AudioClip ? item.GetProperty("format").GetString() ?? "" : "";
            if (!records.TryAdd((assetName, kind), new BundleAssetRecord(assetName, kind, data, rect, pivot, ppu, audioFormat)))
                throw new InvalidDataException($"asset '{assetName}' ({kind.ToIndexName()}) is listed twice");
        }
        return (name, records);
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Name} (AssetBundle, {_records.Count} assets)");

    private readonly record struct Prepared(EngineObject? Result, BundleAssetRecord? Record, string? Error);
}
