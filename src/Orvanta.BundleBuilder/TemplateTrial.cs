/*
 * Builds each planned template in memory through TemplateReader and records what fails. Run starts
 * Make for every template; Make passes Resolve to the reader as its source of assets, and Resolve
 * calls Make again for a nested template, so building follows the references depth first. The
 * cache _made and the stack _path are shared by all these calls, and the built objects are
 * destroyed only when every template has been tried.
 */
using Orvanta.Engine;
using Orvanta.Engine.Bundles;
using Orvanta.Engine.Templates;

namespace Orvanta.BundleBuilder;

/// <summary>Makes every compiled template once, for real, with the assets the build is about to
/// pack, so a setting that its component cannot read and templates that contain each other are
/// reported against their file at build time rather than found by the game.</summary>
internal sealed class TemplateTrial(SortedDictionary<string, BundlePlan> bundles, List<ContentError> errors)
{
    /// <summary>
    /// Keyed by bundle, name and kind, so a sprite and a template of one name stay apart. A stored
    /// null marks a failure, which is then not tried or reported again.
    /// </summary>
    private readonly Dictionary<(string, string, AssetKind), EngineObject?> _made = [];
    /// <summary>
    /// The templates being built right now, outermost first; meeting one of them again means a
    /// cycle.
    /// </summary>
    private readonly List<(string Bundle, string Name)> _path = [];

    public void Run()
    {
        foreach (var plan in bundles.Values)
        {
            foreach (var template in plan.Assets.Where(a => a.Kind == AssetKind.Template).ToArray())
                Make(plan.Name, template);
        }
        // Destroyed last, because one made asset may be used by several templates.
        foreach (var made in _made.Values)
            EngineObject.DestroyImmediate(made);
    }

    private GameObject? Make(string bundle, PlannedAsset template)
    {
        if (_made.TryGetValue((bundle, template.Name, AssetKind.Template), out var done))
            return done as GameObject;
        var step = (bundle, template.Name);
        if (_path.Contains(step))
        {
            // The entries before the repeated template are dropped. With Menu, A, B on the stack
            // and A met again, the message reads "A -> B -> A".
            var circle = string.Join(" -> ", _path.SkipWhile(p => p != step).Append(step).Select(p => p.Name));
            errors.Add(new ContentError(template.SourceFile, $"templates contain each other: {circle}"));
            return null;
        }
        _path.Add(step);
        GameObject? root = null;
        try
        {
            root = TemplateReader.Build(template.Bytes, template.Name, reference => Resolve(bundle, reference));
        }
        catch (TemplateException e)
        {
            errors.Add(new ContentError(template.SourceFile, e.Message));
        }
        finally
        {
            // Popped on failure too; otherwise a later use of this template would look like a
            // cycle.
            _path.RemoveAt(_path.Count - 1);
        }
        _made[(bundle, template.Name, AssetKind.Template)] = root;
        return root;
    }

    private EngineObject? Resolve(string from, TemplateReference reference)
    {
        var bundle = reference.Bundle ?? from;
        if (!bundles.TryGetValue(bundle, out var plan))
            return null;
        if (reference.Kind == AssetKind.Template)
        {
            var template = plan.Assets.FirstOrDefault(a => a.Kind == AssetKind.Template && a.Name == reference.Name);
            return template is null ? null : Make(bundle, template);
        }
        var key = (bundle, reference.Name, reference.Kind);
        if (_made.TryGetValue(key, out var made))
            return made;
        // A texture reference is served from the asset planned as a sprite. The cache key keeps
        // the requested kind, so the bare texture and the sprite are separate entries.
        var kind = reference.Kind == AssetKind.Texture ? AssetKind.Sprite : reference.Kind;
        var asset = plan.Assets.FirstOrDefault(a => a.Name == reference.Name && (a.Kind == kind || (kind == AssetKind.Text && a.Kind == AssetKind.Text)));
        EngineObject? result = asset is null ? null : reference.Kind switch
        {
            AssetKind.Sprite => Texture2D.Decode(asset.Bytes, asset.Name) is { } t ? Sprite.Create(t, asset.SpriteRect, asset.Pivot, asset.PixelsPerUnit, asset.Name) : null,
            AssetKind.Texture => Texture2D.Decode(asset.Bytes, asset.Name),
            AssetKind.AudioClip => AudioClipDecoders.Decode(asset.Name, asset.Bytes, asset.AudioFormat),
            AssetKind.Text => new TextAsset(asset.Name, asset.Bytes),
            _ => null,
        };
        // Missing or undecodable assets are stored as null too, so the search and decoding are not
        // repeated.
        _made[key] = result;
        return result;
    }
}
