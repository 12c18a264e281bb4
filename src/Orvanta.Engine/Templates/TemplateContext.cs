using System.Text.Json;
using Orvanta.Engine.Bundles;

namespace Orvanta.Engine.Templates;

/// <summary>What a component reader can ask for while a template is being made: assets named by
/// reference (from the template's own bundle or a loaded dependency), other objects of the same
/// tree by path, and work to run once the whole tree exists.</summary>
public sealed class TemplateContext
{
    private readonly List<Action> _afterBuild = [];
    private readonly Func<TemplateReference, EngineObject?> _resolve;

    internal TemplateContext(string templateName, Func<TemplateReference, EngineObject?> resolve)
    {
        TemplateName = templateName;
        _resolve = resolve;
    }

    public string TemplateName { get; }

    /// <summary>The root of the tree being made.</summary>
    public GameObject Root { get; internal set; } = null!;

    public Sprite? Sprite(JsonElement settings, string name) => Asset<Sprite>(settings, name);

    public Texture2D? Texture(JsonElement settings, string name) => Asset<Texture2D>(settings, name);

    public AudioClip? AudioClip(JsonElement settings, string name) => Asset<AudioClip>(settings, name);

    /// <summary>Font files are kept as text assets of their bytes.</summary>
    public TextAsset? Font(JsonElement settings, string name) => Asset<TextAsset>(settings, name);

    public GameObject? Template(JsonElement settings, string name) => Asset<GameObject>(settings, name);

    /// <summary>The asset referenced by setting <paramref name="name"/>; null when the setting is absent.
    /// A reference that cannot be found is logged and yields null.</summary>
    public T? Asset<T>(JsonElement settings, string name) where T : EngineObject
    {
        if (settings.ValueKind != JsonValueKind.Object || !settings.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
            return null;
        return Reference<T>(value, name);
    }

    /// <summary>The asset a reference element names (for lists of references); <paramref name="what"/> names it in errors.</summary>
    public T? Reference<T>(JsonElement reference, string what) where T : EngineObject
    {
        if (!TemplateReference.TryRead(reference, out var parsed))
            throw new TemplateException($"setting '{what}' must be an asset reference such as {{\"$sprite\": \"name\"}}");
        var expected = AssetKinds.For<T>();
        if (parsed.Kind != expected)
            throw new TemplateException($"setting '{what}' must reference a {expected.ToIndexName()}, not {parsed}");
        return _resolve(parsed) as T;
    }

    /// <summary>The assets of a list setting of references, in order; an entry that cannot be found is
    /// logged and left out. An absent setting gives an empty list.</summary>
    public List<T> AssetList<T>(JsonElement settings, string name) where T : EngineObject
    {
        var list = new List<T>();
        if (settings.ValueKind != JsonValueKind.Object || !settings.TryGetProperty(name, out var items) || items.ValueKind == JsonValueKind.Null)
            return list;
        if (items.ValueKind != JsonValueKind.Array)
            throw new TemplateException($"setting '{name}' must be a list of asset references");
        var index = 0;
        foreach (var item in items.EnumerateArray())
        {
            if (Reference<T>(item, $"{name}[{index++}]") is { } asset)
                list.Add(asset);
        }
        return list;
    }

    /// <summary>An object of the tree by "/"-separated path of names below the root ("" is the root).</summary>
    public GameObject? Object(string path)
    {
        if (path.Length == 0)
            return Root;
        return Root.Transform.Find(path)?.GameObject;
    }

    /// <summary>Runs once every object and component of the template exists (for references inside the tree).</summary>
    public void AfterBuild(Action work) => _afterBuild.Add(work);

    internal void RunAfterBuild()
    {
        foreach (var work in _afterBuild)
            work();
    }
}
