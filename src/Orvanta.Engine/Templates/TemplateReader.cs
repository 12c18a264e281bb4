/*
 * Builds a GameObject tree from template JSON, walking it depth first. The Build overload with a
 * bundle refuses a template that contains itself and passes Resolve as the asset lookup to the
 * other overload. That one parses the text, lets BuildNode create each object with its placement,
 * components and then children, and at the end runs the work that component readers put off. One
 * TemplateContext carries the root, the lookup and that work through the whole walk.
 */
using System.Numerics;
using System.Text.Json;
using Orvanta.Engine.Bundles;

namespace Orvanta.Engine.Templates;

/// <summary>Turns the text form of a template into a template object tree. Template objects
/// belong to no world and count as inactive, so components get no creation step until a copy
/// of the template is made.
///
/// Text form, one object per node:
/// <code>
/// { "name": "LobbyPanel", "rect": true, "active": true, "layer": 5,
///   "position": [x, y, z], "rotation": [x, y, z] (Euler degrees), "scale": [x, y, z],
///   "anchorMin": [x, y], "anchorMax": [x, y], "pivot": [x, y], "anchoredPosition": [x, y], "sizeDelta": [w, h],
///   "components": [ { "type": "Image", "sprite": { "$sprite": "bg" } } ],
///   "children": [ ... ] }
/// </code></summary>
public static class TemplateReader
{
    public const string ComponentsKey = "components";
    public const string ChildrenKey = "children";
    /// <summary>
    /// The type stands in the same JSON object as the component's settings, so a component kind
    /// cannot use this name for a setting of its own.
    /// </summary>
    public const string TypeKey = "type";

    /// <summary>Builds a template from its JSON, resolving asset references in <paramref name="bundle"/>
    /// or in the loaded bundles that the references name.</summary>
    public static GameObject Build(ReadOnlySpan<byte> json, AssetBundle? bundle, string templateName)
    {
        // a template that names itself, directly or through others, would never finish
        var key = (bundle?.Name ?? "", templateName);
        t_building ??= [];
        // Add returns false when this thread is already building the same key. The throw stays
        // outside the try, so the refused inner call does not remove the key that the outer build
        // still holds.
        if (!t_building.Add(key))
            throw new TemplateException($"template '{templateName}' contains itself");
        try
        {
            return Build(json, templateName, reference => Resolve(reference, bundle, templateName));
        }
        finally
        {
            // The key is held only while the build runs, so a template may be used twice side by
            // side, and one that failed can be tried again.
            t_building.Remove(key);
        }
    }

    /// <summary>
    /// Each thread has its own set, so two threads can build the same template at once. An
    /// initialiser on a thread-static field would run for one thread only, hence the creation on
    /// demand in Build.
    /// </summary>
    [ThreadStatic] private static HashSet<(string, string)>? t_building;

    public static GameObject Build(ReadOnlySpan<byte> json, string templateName, Func<TemplateReference, EngineObject?> resolve)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new TemplateException($"template '{templateName}' is not valid JSON: {e.Message}", e);
        }
        // Elements can be read only until the document is disposed. The put-off work therefore
        // runs inside this block, where settings captured by a reader are still valid.
        using (doc)
        {
            var context = new TemplateContext(templateName, resolve);
            var root = BuildNode(doc.RootElement, null, context, templateName, "");
            context.Root = root;
            try
            {
                context.RunAfterBuild();
            }
            catch (Exception e) when (e is not TemplateException)
            {
                DestroyTemplate(root);
                throw new TemplateException($"template '{templateName}': {e.Message}", e);
            }
            return root;
        }
    }

    private static GameObject BuildNode(JsonElement node, Transform? parent, TemplateContext context, string defaultName, string path)
    {
        if (node.ValueKind != JsonValueKind.Object)
            throw new TemplateException($"{Where(context, path)}: an object must be a JSON object");
        GameObject? go = null;
        try
        {
            var name = TemplateJson.String(node, "name", defaultName) ?? defaultName;
            // Error paths begin with the root's own name, as in "LobbyPanel/Title", while
            // TemplateContext.Object takes paths that begin below the root.
            var here = path.Length == 0 ? name : path + "/" + name;
            var rect = TemplateJson.Bool(node, "rect", false);
            go = new GameObject(name, rect, parent, world: null, runLifecycle: false);
            go.SetActiveSelfSilently(TemplateJson.Bool(node, "active", true));
            go.SetActiveInHierarchySilently(false);
            go.Layer = TemplateJson.Int(node, "layer", 0);
            // Set before any component is read, so that readers can already use the context's Root
            // while the tree grows.
            if (parent is null)
                context.Root = go;
            ApplyPlacement(go, node);

            // Components are read before the children exist, so a reader that needs an object
            // further down has to look it up in AfterBuild work.
            if (node.TryGetProperty(ComponentsKey, out var components))
            {
                if (components.ValueKind != JsonValueKind.Array)
                    throw new TemplateException($"{Where(context, here)}: \"{ComponentsKey}\" must be a list");
                var index = 0;
                foreach (var component in components.EnumerateArray())
                    AddComponent(go, component, context, here, index++);
            }
            if (node.TryGetProperty(ChildrenKey, out var children))
            {
                if (children.ValueKind != JsonValueKind.Array)
                    throw new TemplateException($"{Where(context, here)}: \"{ChildrenKey}\" must be a list");
                foreach (var child in children.EnumerateArray())
                    BuildNode(child, go.Transform, context, "GameObject", here);
            }
            return go;
        }
        catch (TemplateException e) when (!e.Message.StartsWith("template '", StringComparison.Ordinal))
        {
            if (go is not null && parent is null)
                DestroyTemplate(go);
            throw new TemplateException($"{Where(context, path)}: {e.Message}", e);
        }
        catch (TemplateException)
        {
            // Nested calls leave their object attached to its parent, and the outermost call
            // destroys the tree from the root.
            if (go is not null && parent is null)
                DestroyTemplate(go);
            throw;
        }
    }

    private static void AddComponent(GameObject go, JsonElement component, TemplateContext context, string path, int index)
    {
        var type = TemplateJson.String(component, TypeKey)
            ?? throw new TemplateException($"{Where(context, path)}: component {index} has no \"{TypeKey}\"");
        // Kinds are matched with exact case, and an unknown one makes the registry scan the loaded
        // assemblies before it gives up.
        if (!TemplateComponents.TryGet(type, out var reader))
            throw new TemplateException($"{Where(context, path)}: unknown component '{type}'");
        try
        {
            reader(go, component, context);
        }
        catch (Exception e) when (e is not TemplateException)
        {
            throw new TemplateException($"{Where(context, path)}: component '{type}': {e.Message}", e);
        }
        catch (TemplateException e)
        {
            // The new message starts with the text from Where, so BuildNode passes it on as it is.
            throw new TemplateException($"{Where(context, path)}: component '{type}': {e.Message}", e);
        }
    }

    private static void ApplyPlacement(GameObject go, JsonElement node)
    {
        var t = go.Transform;
        // An absent setting leaves the transform untouched, but an explicit null passes Has and
        // writes the fallback: zero here and for rotation, one for scale.
        if (TemplateJson.Has(node, "position"))
            t.LocalPosition = TemplateJson.Vector3(node, "position", Vector3.Zero);
        if (TemplateJson.Has(node, "rotation"))
            t.LocalEulerAngles = TemplateJson.Vector3(node, "rotation", Vector3.Zero);
        if (TemplateJson.Has(node, "scale"))
            t.LocalScale = TemplateJson.Vector3(node, "scale", Vector3.One);
        if (go.RectTransform is { } rt)
        {
            // The current value serves as the fallback, so absent and null layout settings both
            // change nothing.
            rt.AnchorMin = TemplateJson.Vector2(node, "anchorMin", rt.AnchorMin);
            rt.AnchorMax = TemplateJson.Vector2(node, "anchorMax", rt.AnchorMax);
            rt.Pivot = TemplateJson.Vector2(node, "pivot", rt.Pivot);
            rt.SizeDelta = TemplateJson.Vector2(node, "sizeDelta", rt.SizeDelta);
            rt.AnchoredPosition = TemplateJson.Vector2(node, "anchoredPosition", rt.AnchoredPosition);
        }
        else if (HasAny(node, "anchorMin", "anchorMax", "pivot", "sizeDelta", "anchoredPosition"))
        {
            // Carries no place of its own; BuildNode puts it in front.
            throw new TemplateException("layout settings need \"rect\": true");
        }
    }

    private static bool HasAny(JsonElement node, params string[] names) => names.Any(n => TemplateJson.Has(node, n));

    /// <summary>
    /// BuildNode's catch filter tests for the opening "template '", so both forms must keep it.
    /// </summary>
    private static string Where(TemplateContext context, string path)
        => path.Length == 0 ? $"template '{context.TemplateName}'" : $"template '{context.TemplateName}', object '{path}'";

    private static EngineObject? Resolve(TemplateReference reference, AssetBundle? bundle, string templateName)
    {
        // A reference with no bundle, or with the name of the template's own, is looked up in the
        // template's bundle; another name must belong to a loaded bundle. A missing bundle or
        // asset is logged and gives null, so the build goes on without it.
        var source = reference.Bundle is null || (bundle is not null && reference.Bundle == bundle.Name)
            ? bundle
            : AssetBundle.FindLoaded(reference.Bundle);
        if (source is null)
        {
            Log.Error($"template '{templateName}': {reference} cannot be found: its bundle is not loaded");
            return null;
        }
        var asset = source.LoadAsset(reference.Name, reference.Kind);
        if (asset is null)
            Log.Error($"template '{templateName}': {reference} is not in bundle '{source.Name}'");
        return asset;
    }

    private static void DestroyTemplate(GameObject root) => EngineObject.DestroyImmediate(root);
}
