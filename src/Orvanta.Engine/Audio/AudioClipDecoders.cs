using System.Collections.Concurrent;

namespace Orvanta.Engine;

/// <summary>Turns encoded sound into clips by format ("wav" and "ogg" go to the engine's
/// <see cref="AudioClipDecoder"/>; others can be registered). Bundles and built-in resources keep
/// the encoded bytes and decode through this.</summary>
public static class AudioClipDecoders
{
    /// <summary>Name of the clip, the encoded bytes; null when the bytes are not a sound of the format.</summary>
    public delegate AudioClip? Decoder(string name, byte[] encoded);

    private static readonly ConcurrentDictionary<string, Decoder> s_decoders = new(StringComparer.Ordinal)
    {
        ["wav"] = static (name, bytes) => AudioClipDecoder.Decode(bytes, name),
        ["ogg"] = static (name, bytes) => AudioClipDecoder.Decode(bytes, name),
    };

    public static void Register(string format, Decoder decoder) => s_decoders[format] = decoder;

    public static bool IsRegistered(string format) => s_decoders.ContainsKey(format);

    /// <summary>The decoded clip; null with a log line when no decoder is registered or the bytes are bad.</summary>
    public static AudioClip? Decode(string name, byte[] encoded, string format)
    {
        if (!s_decoders.TryGetValue(format, out var decoder))
        {
            Log.Error($"audio clip '{name}': no decoder for '{format}' sound is registered");
            return null;
        }
        try
        {
            var clip = decoder(name, encoded);
            if (clip is null)
                Log.Error($"audio clip '{name}' could not be decoded as {format}");
            return clip;
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or EndOfStreamException or InvalidOperationException or IndexOutOfRangeException)
        {
            Log.Error($"audio clip '{name}' could not be decoded as {format}: {e.Message}");
            return null;
        }
    }

    /// <summary>"wav" or "ogg" from a file name's extension, or null.</summary>
    public static string? FormatOf(string fileName)
    {
        var ext = Path.GetExtension(fileName).ToLowerInvariant();
        return ext switch
        {
            ".wav" => "wav",
            ".ogg" => "ogg",
            _ => null,
        };
    }
}
