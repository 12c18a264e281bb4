using System.Text.Json;
using Orvanta.Engine.Bundles;

namespace Orvanta.Engine.Templates;

/// <summary>A reference from a template to an asset, written in the text form as an object with
/// one tag member: <c>{"$sprite": "coin"}</c>, optionally with <c>"bundle": "art/common.unity3d"</c>.
/// The builder fills in the bundle of every reference, so a loaded template knows where to look.
/// Fonts are kept as text assets of their file bytes.</summary>
public readonly record struct TemplateReference(AssetKind Kind, string Name, string? Bundle, string Tag)
{
    public static readonly IReadOnlyList<(string Tag, AssetKind Kind)> Tags =
    [
        ("$sprite", AssetKind.Sprite),
        ("$texture", AssetKind.Texture),
        ("$audio", AssetKind.AudioClip),
        ("$text", AssetKind.Text),
        ("$font", AssetKind.Text),
        ("$template", AssetKind.Template),
    ];

    /// <summary>True when the element is a reference object; a malformed one is a <see cref="TemplateException"/>.</summary>
    public static bool TryRead(JsonElement element, out TemplateReference reference)
    {
        reference = default;
        if (element.ValueKind != JsonValueKind.Object)
            return false;
        foreach (var (tag, kind) in Tags)
        {
            if (!element.TryGetProperty(tag, out var nameElement))
                continue;
            if (nameElement.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(nameElement.GetString()))
                throw new TemplateException($"reference {tag} needs an asset name");
            string? bundle = null;
            if (element.TryGetProperty("bundle", out var b))
            {
                if (b.ValueKind != JsonValueKind.String)
                    throw new TemplateException($"reference {tag} '{nameElement.GetString()}' has a bundle that is not a text");
                bundle = b.GetString();
            }
            reference = new TemplateReference(kind, nameElement.GetString()!, bundle, tag);
            return true;
        }
        return false;
    }

    public override string ToString() => Bundle is null ? $"{Tag} '{Name}'" : $"{Tag} '{Name}' from '{Bundle}'";
}
