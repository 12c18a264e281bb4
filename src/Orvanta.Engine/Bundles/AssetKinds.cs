/*
 * Translates asset kinds to and from the names stored in a bundle's index, and maps engine types
 * to kinds for typed loads. BundleWriter writes the names through ToIndexName and AssetBundle
 * reads them through TryParse, so both switches must change together.
 */
namespace Orvanta.Engine.Bundles;

public static class AssetKinds
{
    public static string ToIndexName(this AssetKind kind) => kind switch
    {
        AssetKind.Template => "template",
        AssetKind.Sprite => "sprite",
        AssetKind.Texture => "texture",
        AssetKind.AudioClip => "audio",
        AssetKind.Text => "text",
        AssetKind.Manifest => "manifest",
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, null),
    };

    /// <summary>
    /// The match is exact and case-sensitive. Null or an unknown name returns false and leaves kind
    /// at Template, the enum's default, so the result must be checked first.
    /// </summary>
    public static bool TryParse(string? name, out AssetKind kind)
    {
        switch (name)
        {
            case "template": kind = AssetKind.Template; return true;
            case "sprite": kind = AssetKind.Sprite; return true;
            case "texture": kind = AssetKind.Texture; return true;
            case "audio": kind = AssetKind.AudioClip; return true;
            case "text": kind = AssetKind.Text; return true;
            case "manifest": kind = AssetKind.Manifest; return true;
            default: kind = default; return false;
        }
    }

    /// <summary>The kind that yields objects of type <typeparamref name="T"/>.</summary>
    public static AssetKind For<T>() where T : EngineObject => For(typeof(T));

    /// <summary>
    /// Types are compared exactly, so a base class such as EngineObject throws instead of matching.
    /// </summary>
    public static AssetKind For(Type type)
    {
        if (type == typeof(GameObject)) return AssetKind.Template;
        if (type == typeof(Sprite)) return AssetKind.Sprite;
        if (type == typeof(Texture2D)) return AssetKind.Texture;
        if (type == typeof(AudioClip)) return AssetKind.AudioClip;
        if (type == typeof(TextAsset)) return AssetKind.Text;
        if (type == typeof(AssetBundleManifest)) return AssetKind.Manifest;
        throw new ArgumentException($"{type.Name} is not a bundle asset type", nameof(type));
    }
}
