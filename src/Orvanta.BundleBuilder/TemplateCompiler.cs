/*
 * Turns one template's JSON into the bytes a bundle stores, collecting faults instead of stopping
 * at the first. Compile parses the source and hands the root to WriteNode, which walks the tree of
 * objects, while WriteValue and WritePlain call each other to copy everything else and swap
 * references for resolved ones. Resolve picks the bundle through the catalog, so the catalog must
 * already know the assets of all bundles. The error list and the dependency set are passed down
 * the whole walk, and output is returned only if the walk added no error.
 */
using System.Text.Json;
using Orvanta.Engine.Bundles;
using Orvanta.Engine.Templates;

namespace Orvanta.BundleBuilder;

/// <summary>Checks a template's text form (every component kind known, every asset reference
/// found) and writes the form stored in the bundle: compact JSON in which each reference carries
/// the bundle it was found in. A reference is looked up in the template's own bundle first, then in
/// every other bundle; a hit elsewhere makes that bundle a dependency.</summary>
public sealed class TemplateCompiler(IAssetCatalog catalog)
{
    /// <summary>
    /// Dependencies holds the other bundles only, never the template's own, in ordinal order so
    /// that equal input gives an equal sequence.
    /// </summary>
    public sealed record Result(byte[] Json, IReadOnlySet<string> Dependencies);

    /// <summary>The compiled template, or null with the faults added to <paramref name="errors"/>.</summary>
    public Result? Compile(string file, byte[] source, string bundle, List<ContentError> errors, string rootName = "GameObject")
    {
        JsonDocument doc;
        try
        {
            // Comments and trailing commas are accepted in the source but do not reach the output,
            // since the writer emits only the parsed values.
            doc = JsonDocument.Parse(source, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            errors.Add(new ContentError(file, $"not valid JSON: {e.Message}"));
            return null;
        }
        using (doc)
        {
            // The list may already hold faults from other templates, so success is judged by
            // whether the count grew: with 3 errors before and 3 after, this template is good.
            var before = errors.Count;
            var dependencies = new SortedSet<string>(StringComparer.Ordinal);
            using var buffer = new MemoryStream();
            // The writer has to be disposed before the buffer is read, because disposing flushes
            // its last bytes into the stream.
            using (var writer = new Utf8JsonWriter(buffer))
                WriteNode(doc.RootElement, writer, file, bundle, "", dependencies, errors, rootName);
            return errors.Count == before ? new Result(buffer.ToArray(), dependencies) : null;
        }
    }

    /// <summary>
    /// Writes one object of the tree and, by recursion, its children. The path exists only for
    /// error messages: a child "Icon" under a root "Panel" is reported as "Panel/Icon". Only the
    /// root gets the caller's default name; unnamed children fall back to "GameObject".
    /// </summary>
    private void WriteNode(JsonElement node, Utf8JsonWriter writer, string file, string bundle, string path,
        SortedSet<string> dependencies, List<ContentError> errors, string defaultName = "GameObject")
    {
        if (node.ValueKind != JsonValueKind.Object)
        {
            errors.Add(new ContentError(file, $"{Where(path)} must be a JSON object"));
            // A value must still be written here, since the writer may stand just after a property
            // name or inside an array. The null keeps the JSON well formed while the walk goes on
            // to find more faults.
            writer.WriteNullValue();
            return;
        }
        var name = node.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : defaultName;
        var here = path.Length == 0 ? name : path + "/" + name;
        writer.WriteStartObject();
        foreach (var property in node.EnumerateObject())
        {
            writer.WritePropertyName(property.Name);
            // The key alone is not enough: if the value is not an array, the property is copied
            // like any other by the last branch, with no component or child checks.
            if (property.Name == TemplateReader.ComponentsKey && property.Value.ValueKind == JsonValueKind.Array)
            {
                writer.WriteStartArray();
                foreach (var component in property.Value.EnumerateArray())
                {
                    // The check only records faults. The component is written either way, so bad
                    // references inside it are reported in the same run.
                    CheckComponent(component, file, here, errors);
                    WriteValue(component, writer, file, bundle, here, dependencies, errors);
                }
                writer.WriteEndArray();
            }
            else if (property.Name == TemplateReader.ChildrenKey && property.Value.ValueKind == JsonValueKind.Array)
            {
                writer.WriteStartArray();
                foreach (var child in property.Value.EnumerateArray())
                    WriteNode(child, writer, file, bundle, here, dependencies, errors);
                writer.WriteEndArray();
            }
            else
            {
                WriteValue(property.Value, writer, file, bundle, here, dependencies, errors);
            }
        }
        writer.WriteEndObject();
    }

    /// <summary>
    /// Reports a component that is not an object, has no string type, or has a type that is not
    /// registered. Its other settings are not examined here; TemplateTrial exercises them by
    /// building the template.
    /// </summary>
    private static void CheckComponent(JsonElement component, string file, string path, List<ContentError> errors)
    {
        if (component.ValueKind != JsonValueKind.Object
            || !component.TryGetProperty(TemplateReader.TypeKey, out var type) || type.ValueKind != JsonValueKind.String)
        {
            errors.Add(new ContentError(file, $"{Where(path)}: a component needs a \"type\""));
            return;
        }
        var kind = type.GetString()!;
        if (!TemplateComponents.IsRegistered(kind))
            errors.Add(new ContentError(file, $"{Where(path)}: unknown component '{kind}'"));
    }

    /// <summary>
    /// Writes any value below an object. TryRead decides: a reference is resolved and rewritten, a
    /// plain value goes to WritePlain, and a malformed reference throws, which becomes an error at
    /// this object's path.
    /// </summary>
    private void WriteValue(JsonElement value, Utf8JsonWriter writer, string file, string bundle, string path,
        SortedSet<string> dependencies, List<ContentError> errors)
    {
        TemplateReference reference;
        try
        {
            if (!TemplateReference.TryRead(value, out reference))
            {
                WritePlain(value, writer, file, bundle, path, dependencies, errors);
                return;
            }
        }
        catch (TemplateException e)
        {
            errors.Add(new ContentError(file, $"{Where(path)}: {e.Message}"));
            writer.WriteNullValue();
            return;
        }
        var found = Resolve(reference, bundle, out var problem);
        if (found is null)
        {
            errors.Add(new ContentError(file, $"{Where(path)}: {problem}"));
            writer.WriteNullValue();
            return;
        }
        if (found != bundle)
            dependencies.Add(found);
        // The reference is rebuilt from its tag, name and resolved bundle alone, so a reader of
        // the compiled form need not search again.
        writer.WriteStartObject();
        writer.WriteString(reference.Tag, reference.Name);
        writer.WriteString("bundle", found);
        writer.WriteEndObject();
    }

    /// <summary>
    /// Copies a value that is not itself a reference. Members and items go back through WriteValue,
    /// so references are found at any depth of nested objects and arrays.
    /// </summary>
    private void WritePlain(JsonElement value, Utf8JsonWriter writer, string file, string bundle, string path,
        SortedSet<string> dependencies, List<ContentError> errors)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.Object:
                writer.WriteStartObject();
                foreach (var p in value.EnumerateObject())
                {
                    writer.WritePropertyName(p.Name);
                    WriteValue(p.Value, writer, file, bundle, path, dependencies, errors);
                }
                writer.WriteEndObject();
                break;
            case JsonValueKind.Array:
                writer.WriteStartArray();
                foreach (var item in value.EnumerateArray())
                    WriteValue(item, writer, file, bundle, path, dependencies, errors);
                writer.WriteEndArray();
                break;
            default:
                value.WriteTo(writer);
                break;
        }
    }

    /// <summary>
    /// Returns the bundle holding the asset, or null with the reason in problem. A bundle named in
    /// the reference is binding: if it lacks the asset, no other bundle is tried.
    /// </summary>
    private string? Resolve(TemplateReference reference, string bundle, out string problem)
    {
        problem = "";
        var kind = reference.Kind;
        if (reference.Bundle is { } named)
        {
            // Normalized before the lookups, and returned in that form, so the output and the
            // dependencies carry the catalog's spelling.
            var wanted = BundleNames.Normalize(named);
            if (!catalog.HasBundle(wanted))
            {
                problem = $"{reference}: there is no bundle '{wanted}'";
                return null;
            }
            if (!catalog.Has(wanted, reference.Name, kind))
            {
                problem = $"{reference}: bundle '{wanted}' has no {kind.ToIndexName()} of that name";
                return null;
            }
            return wanted;
        }
        if (catalog.Has(bundle, reference.Name, kind))
            return bundle;
        // Reached only when the own bundle lacks the asset. If just "common" has the sprite,
        // "common" is returned; if "common" and "shop" both have it, the choice would be
        // arbitrary, so it is an error.
        var elsewhere = catalog.BundlesWith(reference.Name, kind).Where(b => b != bundle).ToArray();
        switch (elsewhere.Length)
        {
            case 1:
                return elsewhere[0];
            case 0:
                problem = $"{reference}: no bundle has a {kind.ToIndexName()} of that name";
                return null;
            default:
                problem = $"{reference} is in several bundles ({string.Join(", ", elsewhere)}): name one with \"bundle\"";
                return null;
        }
    }

    private static string Where(string path) => path.Length == 0 ? "the root object" : $"object '{path}'";
}
