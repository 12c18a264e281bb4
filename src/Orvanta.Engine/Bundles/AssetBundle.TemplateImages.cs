using System.Text.Json;
using Orvanta.Engine.Templates;

namespace Orvanta.Engine.Bundles;

public sealed partial class AssetBundle
{
    /// <summary>Decodes, on the calling (worker) thread, every image the template refers to in this
    /// bundle or in another loaded one, so building its tree on the main thread finds them decoded.
    /// Returns how many there were. A template that cannot be read is left for the build to report.</summary>
    private int DecodeImagesOf(BundleAssetRecord template)
    {
        var images = new List<(AssetBundle Bundle, BundleAssetRecord Record)>();
        try
        {
            using var doc = JsonDocument.Parse(ReadEntry(template.Data), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            CollectImages(doc.RootElement, images);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or TemplateException)
        {
            return 0;
        }
        Parallel.ForEach(images, new ParallelOptions { MaxDegreeOfParallelism = 4 }, image =>
        {
            try
            {
                // one that cannot be decoded is left for the build, which says so once
                image.Bundle.TextureFor(image.Record, logFailure: false);
            }
            catch (Exception e) when (e is InvalidDataException or IOException)
            {
                // unloaded meanwhile, or damaged: the build says so too
            }
        });
        return images.Count;
    }

    private void CollectImages(JsonElement element, List<(AssetBundle, BundleAssetRecord)> images)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                if (TemplateReference.TryRead(element, out var reference))
                {
                    if (reference.Kind is AssetKind.Sprite or AssetKind.Texture
                        && (reference.Bundle is null || reference.Bundle == Name ? this : FindLoaded(reference.Bundle)) is { } source
                        && source._records.TryGetValue((reference.Name, reference.Kind), out var record)
                        && !images.Exists(i => i.Item1 == source && i.Item2.Data == record.Data))
                        images.Add((source, record));
                    return;
                }
                foreach (var member in element.EnumerateObject())
                    CollectImages(member.Value, images);
                return;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray())
                    CollectImages(item, images);
                return;
            default:
                return;
        }
    }
}
