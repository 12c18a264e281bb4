using System.Runtime.InteropServices;
using StbImageSharp;
using StbImageWriteSharp;

namespace Orvanta.Engine;

/// <summary>An RGBA image in memory, rows from the bottom up (y = 0 is the bottom row). Pixel
/// writes are kept in memory until <see cref="Apply"/>, which bumps <see cref="Version"/> so a
/// renderer knows to upload the texture again.</summary>
public sealed class Texture2D : EngineObject
{
    private Color32[] _pixels;

    public Texture2D(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"a texture needs a positive size, not {width}x{height}");
        Width = width;
        Height = height;
        Name = name;
        _pixels = new Color32[width * height];
    }

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Raised by <see cref="Apply"/>; starts at 1 so a fresh texture is uploaded once.</summary>
    public int Version { get; private set; } = 1;

    /// <summary>Readable pixel access is always on here; kept for callers that check it.</summary>
    public bool IsReadable => true;

    /// <summary>The pixels, bottom row first. Writes through this span need <see cref="Apply"/>.</summary>
    public Span<Color32> Pixels => _pixels;

    public ReadOnlySpan<byte> RawBytes => MemoryMarshal.AsBytes(_pixels.AsSpan());

    public Color32 GetPixel32(int x, int y) => _pixels[Index(x, y)];

    public Color GetPixel(int x, int y) => _pixels[Index(x, y)].ToColor();

    public void SetPixel(int x, int y, Color color) => _pixels[Index(x, y)] = color.ToColor32();

    public void SetPixel32(int x, int y, Color32 color) => _pixels[Index(x, y)] = color;

    public Color32[] GetPixels32() => (Color32[])_pixels.Clone();

    public void SetPixels32(ReadOnlySpan<Color32> pixels)
    {
        if (pixels.Length != _pixels.Length)
            throw new ArgumentException($"expected {_pixels.Length} pixels, got {pixels.Length}", nameof(pixels));
        pixels.CopyTo(_pixels);
    }

    /// <summary>Publishes pixel writes to whatever draws the texture.</summary>
    public void Apply() => Version++;

    private int _opaqueVersion;
    private bool _opaque;

    /// <summary>Every pixel has full alpha: drawn with plain blending and an opaque tint, the texture
    /// hides whatever lies under it. Known for a texture whose pixels have not changed since this was
    /// first asked; one that changes (a canvas being painted) counts as not opaque rather than being
    /// looked at again at every change.</summary>
    public bool IsOpaque
    {
        get
        {
            if (_opaqueVersion == 0)
            {
                _opaque = true;
                foreach (var p in _pixels)
                {
                    if (p.A != 255)
                    {
                        _opaque = false;
                        break;
                    }
                }
                _opaqueVersion = Version;
            }
            return _opaque && _opaqueVersion == Version;
        }
    }

    /// <summary>Decodes a PNG or JPEG into a new texture; null (and a log line) when the bytes are not an image.</summary>
    public static Texture2D? Decode(ReadOnlySpan<byte> encoded, string name = "") => Decode(encoded, name, logFailure: true);

    internal static Texture2D? Decode(ReadOnlySpan<byte> encoded, string name, bool logFailure)
    {
        try
        {
            var image = ImageResult.FromMemory(encoded.ToArray(), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            var texture = new Texture2D(image.Width, image.Height, name);
            // image rows run top down; ours bottom up
            var src = MemoryMarshal.Cast<byte, Color32>(image.Data.AsSpan());
            for (var y = 0; y < image.Height; y++)
                src.Slice((image.Height - 1 - y) * image.Width, image.Width).CopyTo(texture._pixels.AsSpan(y * image.Width, image.Width));
            return texture;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException)
        {
            if (logFailure)
                Log.Error($"image '{name}' could not be decoded: {e.Message}");
            return null;
        }
    }

    /// <summary>Replaces this texture with a decoded image; false when the bytes are not an image.</summary>
    public bool LoadImage(ReadOnlySpan<byte> encoded)
    {
        var decoded = Decode(encoded, Name);
        if (decoded is null)
            return false;
        Width = decoded.Width;
        Height = decoded.Height;
        _pixels = decoded._pixels;
        Apply();
        return true;
    }

    public byte[] EncodeToPng()
    {
        var topDown = new byte[Width * Height * 4];
        var dst = MemoryMarshal.Cast<byte, Color32>(topDown.AsSpan());
        for (var y = 0; y < Height; y++)
            _pixels.AsSpan(y * Width, Width).CopyTo(dst.Slice((Height - 1 - y) * Width, Width));
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(topDown, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) is outside {Width}x{Height}");
        return y * Width + x;
    }

    internal override void DestroyNow() => MarkDestroyed();
}
