using Orvanta.Engine;

namespace Orvanta.Desktop;

/// <summary>The program's own art and fonts: PNGs under art/ and TTFs under fonts/.</summary>
public sealed class ContentFolder
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    private ContentFolder(string root) => Root = root;

    public string Root { get; }

    /// <summary>The given folder, else "content" beside the program, else the source tree's content folder.</summary>
    public static ContentFolder Locate(string? configured)
    {
        if (configured is not null)
            return new ContentFolder(configured);
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(beside))
            return new ContentFolder(beside);
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "fonts")))
                return new ContentFolder(candidate);
        }
        return new ContentFolder(beside);
    }

    /// <summary>Registers every font by file name; DejaVuSans (or the first found) becomes the default.</summary>
    public void LoadFonts()
    {
        var dir = Path.Combine(Root, "fonts");
        if (!Directory.Exists(dir))
        {
            Log.Warning($"no fonts folder at {dir}: texts use the built-in font");
            return;
        }
        Font? first = null;
        foreach (var file in Directory.GetFiles(dir, "*.ttf").Order(StringComparer.Ordinal))
        {
            var font = Font.LoadFile(file);
            first ??= font;
            if (font?.Name == "DejaVuSans")
                Font.Default = font;
        }
        Font.Default ??= first;
    }

    /// <summary>A sprite of a whole PNG under art/ (cached), or none with a log line.</summary>
    public Sprite? Sprite(string name)
    {
        if (_sprites.TryGetValue(name, out var cached))
            return cached;
        var path = Path.Combine(Root, "art", name + ".png");
        try
        {
            var texture = Texture2D.Decode(File.ReadAllBytes(path), name);
            if (texture is null)
                return null;
            var sprite = Engine.Sprite.Create(texture, name);
            _sprites[name] = sprite;
            return sprite;
        }
        catch (IOException e)
        {
            Log.Error($"art '{path}' could not be read: {e.Message}");
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            Log.Error($"art '{path}' could not be read: {e.Message}");
            return null;
        }
    }
}
