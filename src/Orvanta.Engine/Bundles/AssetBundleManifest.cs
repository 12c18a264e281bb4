/*
 * Holds the dependency graph of a set of bundles and answers queries on it by bundle name. The
 * constructor does all the checking and the graph work: it fills the entries, rejects duplicate
 * and unlisted names, then has Closure and Visit compute each transitive list, so the getters only
 * look up and clone. FromJson goes through that same constructor, so a manifest read from the form
 * ToJson writes meets the same rules as one built in code.
 */
using System.Text.Json;

namespace Orvanta.Engine.Bundles;

/// <summary>Every bundle of a build with its direct dependencies and a 128-bit content hash.
/// The complete (transitive) list puts each dependency after the ones it needs itself, so
/// loading in list order always finds what a bundle depends on already there.</summary>
public sealed class AssetBundleManifest : EngineObject
{
    private readonly string[] _names;
    private readonly Dictionary<string, Entry> _entries;

    public AssetBundleManifest(IEnumerable<(string Bundle, Hash128 Hash, IReadOnlyList<string> Dependencies)> bundles)
    {
        Name = BundleFormat.ManifestAssetName;
        _entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
        foreach (var (bundle, hash, dependencies) in bundles)
        {
            if (!_entries.TryAdd(bundle, new Entry(hash, [.. dependencies])))
                throw new ArgumentException($"bundle '{bundle}' is listed twice", nameof(bundles));
        }
        _names = _entries.Keys.Order(StringComparer.Ordinal).ToArray();
        // This check runs over all entries before any closure is computed, because Visit indexes
        // the dictionary directly and relies on each name being present.
        foreach (var (bundle, entry) in _entries)
        {
            foreach (var dependency in entry.Direct)
            {
                if (!_entries.ContainsKey(dependency))
                    throw new ArgumentException($"bundle '{bundle}' depends on '{dependency}', which is not listed", nameof(bundles));
            }
        }
        foreach (var (bundle, entry) in _entries)
            entry.All = Closure(bundle);
    }

    public string[] GetAllAssetBundles() => (string[])_names.Clone();

    /// <summary>
    /// An unknown bundle gives an empty array, the same answer as a bundle with no dependencies.
    /// The clone keeps callers from changing the stored list.
    /// </summary>
    public string[] GetDirectDependencies(string bundle)
        => _entries.TryGetValue(bundle, out var entry) ? (string[])entry.Direct.Clone() : [];

    public string[] GetAllDependencies(string bundle)
        => _entries.TryGetValue(bundle, out var entry) ? (string[])entry.All!.Clone() : [];

    public Hash128 GetAssetBundleHash(string bundle)
        => _entries.TryGetValue(bundle, out var entry) ? entry.Hash : default;

    public byte[] ToJson()
    {
        using var buffer = new MemoryStream();
        // The inner block disposes the writer, which flushes it, before the buffer is copied out.
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteStartArray("bundles");
            // Bundles go out in ordinal name order whatever order they were given in; each
            // dependency list keeps its given order.
            foreach (var name in _names)
            {
                var entry = _entries[name];
                json.WriteStartObject();
                json.WriteString("name", name);
                json.WriteString("hash", entry.Hash.ToString());
                json.WriteStartArray("dependencies");
                foreach (var d in entry.Direct)
                    json.WriteStringValue(d);
                json.WriteEndArray();
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>Reads the JSON form; a malformed one is an <see cref="InvalidDataException"/>.</summary>
    public static AssetBundleManifest FromJson(ReadOnlySpan<byte> utf8)
    {
        try
        {
            using var doc = JsonDocument.Parse(utf8.ToArray());
            var list = new List<(string, Hash128, IReadOnlyList<string>)>();
            foreach (var item in doc.RootElement.GetProperty("bundles").EnumerateArray())
            {
                var name = item.GetProperty("name").GetString() ?? throw new InvalidDataException("a bundle without a name");
                if (!Hash128.TryParse(item.GetProperty("hash").GetString(), out var hash))
                    throw new InvalidDataException($"bundle '{name}' has no valid hash");
                var deps = item.GetProperty("dependencies").EnumerateArray().Select(d => d.GetString() ?? "").ToArray();
                list.Add((name, hash, deps));
            }
            return new AssetBundleManifest(list);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or ArgumentException)
        {
            // Duplicates, unlisted dependencies and circles arrive here as ArgumentException from
            // the constructor. Turning them into InvalidDataException lets AssetBundle.Prepare
            // report a damaged asset.
            throw new InvalidDataException($"bundle manifest is malformed: {e.Message}", e);
        }
    }

    /// <summary>
    /// If A needs B and C, and B needs C, visiting B first reaches C, so the list becomes C, B; the
    /// later visit to C finds it done. The path starts with the bundle itself so that a chain
    /// leading back to it counts as a circle.
    /// </summary>
    private string[] Closure(string bundle)
    {
        var order = new List<string>();
        var done = new HashSet<string>(StringComparer.Ordinal);
        var path = new HashSet<string>(StringComparer.Ordinal) { bundle };
        foreach (var d in _entries[bundle].Direct)
            Visit(d, order, done, path, bundle);
        return [.. order];
    }

    /// <summary>
    /// Depth-first walk that adds a bundle only after its own dependencies. The done set lists a
    /// shared dependency once, while path holds just the chain being walked, so meeting a name
    /// already on it means a circle.
    /// </summary>
    private void Visit(string bundle, List<string> order, HashSet<string> done, HashSet<string> path, string root)
    {
        if (done.Contains(bundle))
            return;
        if (!path.Add(bundle))
            throw new ArgumentException($"bundles depend on each other in a circle through '{bundle}' (from '{root}')");
        foreach (var d in _entries[bundle].Direct)
            Visit(d, order, done, path, root);
        path.Remove(bundle);
        if (bundle != root && done.Add(bundle))
            order.Add(bundle);
    }

    internal override void DestroyNow() => MarkDestroyed();

    private sealed class Entry(Hash128 hash, string[] direct)
    {
        public Hash128 Hash { get; } = hash;
        public string[] Direct { get; } = direct;
        /// <summary>
        /// Null until the constructor's last loop has filled it.
        /// </summary>
        public string[]? All { get; set; }
    }
}
