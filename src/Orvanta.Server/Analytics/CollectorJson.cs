using System.Text.Json;
using System.Text.Unicode;

namespace Orvanta.Server.Analytics;

/// <summary>Reads a collector body as JSON: it must be UTF-8 throughout (the reader itself checks
/// strings only when they are taken out), and nest no deeper than an event needs.</summary>
internal static class CollectorJson
{
    public const int MaxDepth = 16;

    private static readonly JsonDocumentOptions s_options = new() { MaxDepth = MaxDepth };

    /// <summary>The parsed body; throws <see cref="JsonException"/> for bad UTF-8 or bad JSON.</summary>
    public static JsonDocument Parse(byte[] body)
    {
        if (!Utf8.IsValid(body))
            throw new JsonException("the body is not valid UTF-8");
        return JsonDocument.Parse(body, s_options);
    }
}
