namespace Orvanta.Engine.Raylib;

/// <summary>Places small pictures side by side in one big texture, on shelves, so that quads of
/// different pictures go to the GPU in one draw: every change of texture ends a draw, and a
/// software rasteriser pays for each one. Each picture has a border of its own texels, taken from
/// the opposite edges (a filtered sample at its edge reads what the picture alone, a repeating
/// texture, would give) or from the nearest edge (a sample that strays past an edge by a rounding
/// reads the edge). Only adds; it starts low and, when full, grows to its full height (emptied, so
/// that only what a screen draws takes room), then when full again is emptied and filled anew as
/// pictures are drawn.</summary>
public sealed class TextureAtlas
{
    /// <summary>Texels around each picture: a bilinear sample reaches one beyond a picture's edge.</summary>
    public const int Border = 2;

    private readonly List<(int Y, int Height, int NextX)> _shelves = [];
    private byte[] _scratch = [];

    public TextureAtlas(int size, int maxSide, int initialHeight = 0)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 16);
        Size = size;
        MaxSide = Math.Min(maxSide, size - 2 * Border);
        Height = initialHeight <= 0 ? size : Math.Clamp(initialHeight, 16, size);
    }

    /// <summary>Width of the atlas and the height it may grow to, in texels.</summary>
    public int Size { get; }

    /// <summary>The rows it has now: from where it started up to <see cref="Size"/>.</summary>
    public int Height { get; private set; }

    /// <summary>Whether <see cref="Grow"/> can give it more rows.</summary>
    public bool CanGrow => Height < Size;

    /// <summary>The longest side of a picture the atlas takes: bigger ones are drawn alone, and
    /// cost little more for it, as they fill many pixels per draw.</summary>
    public int MaxSide { get; }

    /// <summary>Counts how often the atlas was emptied: a place taken before another emptying is gone.</summary>
    public int Generation { get; private set; }

    /// <summary>Texels used up by the shelves so far, to the height of their tallest picture.</summary>
    public int ShelfTop => _shelves.Count == 0 ? 0 : _shelves[^1].Y + _shelves[^1].Height;

    public bool Fits(int width, int height) => width > 0 && height > 0 && width <= MaxSide && height <= MaxSide;

    /// <summary>Finds room for a picture: the top left of the picture itself (inside its border),
    /// in texels from the atlas's top left; false when the atlas is full.</summary>
    public bool TryPlace(int width, int height, out int x, out int y)
    {
        (x, y) = (0, 0);
        if (!Fits(width, height))
            return false;
        var (w, h) = (width + 2 * Border, height + 2 * Border);
        // the lowest shelf that holds it without wasting more than a third of its height
        var best = -1;
        for (var i = 0; i < _shelves.Count; i++)
        {
            var s = _shelves[i];
            if (s.Height >= h && s.Height * 2 <= h * 3 && s.NextX + w <= Size && (best < 0 || s.Height < _shelves[best].Height))
                best = i;
        }
        if (best < 0)
        {
            if (ShelfTop + h > Height)
                return false;
            _shelves.Add((ShelfTop, h, 0));
            best = _shelves.Count - 1;
        }
        var shelf = _shelves[best];
        (x, y) = (shelf.NextX + Border, shelf.Y + Border);
        _shelves[best] = shelf with { NextX = shelf.NextX + w };
        return true;
    }

    /// <summary>Forgets every place: the pictures in it are to be placed again.</summary>
    public void Clear()
    {
        _shelves.Clear();
        Generation++;
    }

    /// <summary>Doubles the rows (up to <see cref="Size"/>) and forgets every place, as
    /// <see cref="Clear"/> does: the texture is made anew at the new height.</summary>
    public void Grow()
    {
        Height = Math.Min(Size, Height * 2);
        Clear();
    }

    /// <summary>The picture with its border, rows top first as the picture's own (4 bytes a texel):
    /// what is written at (x - Border, y - Border). The buffer is reused by the next call.</summary>
    public ReadOnlySpan<byte> WithBorder(ReadOnlySpan<byte> picture, int width, int height, bool repeats = true)
    {
        Func<int, int, int> wrap = repeats ? Wrap : Clamp;
        var (w, h) = (width + 2 * Border, height + 2 * Border);
        if (_scratch.Length < w * h * 4)
            _scratch = new byte[w * h * 4];
        var rowBytes = width * 4;
        for (var py = 0; py < h; py++)
        {
            var source = picture.Slice(wrap(py - Border, height) * rowBytes, rowBytes);
            var row = _scratch.AsSpan(py * w * 4, w * 4);
            source.CopyTo(row.Slice(Border * 4, rowBytes));
            for (var b = 0; b < Border; b++)
            {
                source.Slice(wrap(b - Border, width) * 4, 4).CopyTo(row.Slice(b * 4, 4));
                source.Slice(wrap(width + b, width) * 4, 4).CopyTo(row.Slice((Border + width + b) * 4, 4));
            }
        }
        return _scratch.AsSpan(0, w * h * 4);
    }

    private static int Wrap(int i, int n) => ((i % n) + n) % n;

    private static int Clamp(int i, int n) => Math.Clamp(i, 0, n - 1);
}
