using System.Collections.Concurrent;

namespace Orvanta.Engine;

/// <summary>A TrueType font by name; the drawing backend rasterises it from the bytes.</summary>
public sealed class Font : EngineObject
{
    private static readonly ConcurrentDictionary<string, Font> s_registered = new(StringComparer.Ordinal);
    private readonly byte[] _data;

    public Font(string name, byte[] ttfData)
    {
        Name = name;
        _data = ttfData;
    }

    public ReadOnlySpan<byte> Data => _data;

    internal byte[] DataArray => _data;

    /// <summary>Makes a font findable by its name (later registrations replace earlier ones).</summary>
    public static void Register(Font font) => s_registered[font.Name] = font;

    /// <summary>A registered font, or none.</summary>
    public static Font? Find(string name) => s_registered.TryGetValue(name, out var f) && f.IsAlive ? f : null;

    /// <summary>Loads a TTF file and registers it under its file name without extension.</summary>
    public static Font? LoadFile(string path)
    {
        try
        {
            var font = new Font(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));
            Register(font);
            return font;
        }
        catch (IOException e)
        {
            Log.Error($"font '{path}' could not be read: {e.Message}");
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            Log.Error($"font '{path}' could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>The font used by texts that have none.</summary>
    public static Font? Default { get; set; }

    internal override void DestroyNow() => MarkDestroyed();
}
