namespace Orvanta.Engine.Resources;

/// <summary>A folder of assets loaded by path without extension ("Sound/bgm"), the kind decided by
/// the file's extension: WAV/OGG as audio clips, PNG/JPEG as textures (or sprites of the whole
/// image), anything else as text. Each load reads the file again; callers keep what they reuse.</summary>
public sealed class ResourceFolder(string root)
{
    private static readonly string[] s_audio = [".wav", ".ogg"];
    private static readonly string[] s_images = [".png", ".jpg", ".jpeg"];
    private static readonly string[] s_text = [".txt", ".json", ".bytes", ".lua", ".csv", ".xml"];

    public string Root { get; } = root;

    /// <summary>The asset at the path in the kind its file has, or null (with a log line for a bad path or file).</summary>
    public EngineObject? Load(string path)
    {
        var file = Find(path, preferred: null);
        return file is null ? null : Read(file, path, asSprite: false);
    }

    /// <summary>The asset at the path as <typeparamref name="T"/>; null when there is none. A resource that
    /// exists but is of another kind is an error: <see cref="InvalidCastException"/>.</summary>
    public T? Load<T>(string path) where T : EngineObject => (T?)Load(path, typeof(T));

    /// <summary>As <see cref="Load{T}"/>, with the kind given as a type (for scripts).</summary>
    public EngineObject? Load(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var preferred = type == typeof(AudioClip) ? s_audio
            : type == typeof(Texture2D) || type == typeof(Sprite) ? s_images
            : type == typeof(TextAsset) ? s_text
            : null;
        var file = Find(path, preferred);
        if (file is null)
            return null;
        var asset = Read(file, path, asSprite: type == typeof(Sprite));
        return asset switch
        {
            null => null,
            _ when type.IsInstanceOfType(asset) => asset,
            _ => throw new InvalidCastException($"resource '{path}' is a {asset.GetType().Name}, not a {type.Name}"),
        };
    }

    private string? Find(string path, string[]? preferred)
    {
        if (!IsSafe(path))
        {
            Log.Error($"resource path '{path}' is refused: it must stay inside the resources folder, in names of at most {LongestName} characters");
            return null;
        }
        var full = Path.Combine(Root, path);
        var dir = Path.GetDirectoryName(full)!;
        var stem = Path.GetFileName(full);
        if (!Directory.Exists(dir))
            return null;
        var candidates = Directory.EnumerateFiles(dir, stem + ".*")
            .Where(f => Path.GetFileNameWithoutExtension(f) == stem)
            .Order(StringComparer.Ordinal)
            .ToArray();
        if (File.Exists(full))
            candidates = [.. candidates, full];
        if (candidates.Length == 0)
            return null;
        if (preferred is not null)
        {
            foreach (var ext in preferred)
            {
                var hit = candidates.FirstOrDefault(c => Path.GetExtension(c).Equals(ext, StringComparison.OrdinalIgnoreCase));
                if (hit is not null)
                    return hit;
            }
        }
        return candidates[0];
    }

    private static EngineObject? Read(string file, string path, bool asSprite)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"resource '{path}' could not be read: {e.Message}");
            return null;
        }
        var name = Path.GetFileNameWithoutExtension(file);
        var ext = Path.GetExtension(file).ToLowerInvariant();
        if (s_audio.Contains(ext))
            return AudioClipDecoders.Decode(name, bytes, AudioClipDecoders.FormatOf(file)!);
        if (s_images.Contains(ext))
        {
            var texture = Texture2D.Decode(bytes, name);
            return texture is null || !asSprite ? texture : Sprite.Create(texture, name);
        }
        return new TextAsset(name, bytes);
    }

    // no file system holds a longer name: such a path is a mistake, said so rather than searched for
    private const int LongestName = 255;

    private static bool IsSafe(string path)
        => path.Length > 0 && !Path.IsPathRooted(path) && !path.Split('/').Any(static part => part.Length > LongestName) && !path.Contains('\\', StringComparison.Ordinal)
           && !path.Split('/').Any(part => part is "" or "." or "..") && path.IndexOfAny(Path.GetInvalidPathChars()) < 0;
}
