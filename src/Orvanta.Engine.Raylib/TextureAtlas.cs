namespace Orvanta.Engine.Raylib;

/// <summary>Places small pictures side by side in one big texture so that quads of different
/// pictures go to the GPU in one draw: every change of texture ends a draw, and a software
/// rasteriser pays for each one. Pictures go where they rest lowest on the skyline of those placed
/// before (the top edge of what is taken, across the width), so pictures of many heights fill the
/// rows they use. Each picture has a border of its own texels, taken from the opposite edges (a
/// filtered sample at its edge reads what the picture alone, a repeating texture, would give) or
/// from the nearest edge (a sample that strays past an edge by a rounding reads the edge). Only
/// adds; it starts low and, when full, grows to its full height (emptied, so that only what a
/// screen draws takes room), then when full again is emptied and filled anew as pictures are
/// drawn.</summary>
public sealed class TextureAtlas
{
    /// <summary>Texels around each picture: a bilinear sample reaches one beyond a picture's edge.</summary>
    public const int Border = 2;

    // the skyline: runs of columns from X on, each as high as what is taken under it, left to right
    private readonly List<(int X, int Top)> _skyline = [(0, 0)];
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

    /// <summary>The highest row taken so far, borders included.</summary>
    public int Top
    {
        get
        {
            var top = 0;
            foreach (var run in _skyline)
                top = Math.Max(top, run.Top);
            return top;
        }
    }

    public bool Fits(int width, int height) => width > 0 && height > 0 && width <= MaxSide && height <= MaxSide;

    /// <summary>Finds room for a picture: the top left of the picture itself (inside its border),
    /// in texels from the atlas's top left; false when the atlas is full.</summary>
    public bool TryPlace(int width, int height, out int x, out int y)
    {
        (x, y) = (0, 0);
        if (!Fits(width, height))
            return false;
        var (w, h) = (width + 2 * Border, height + 2 * Border);
        // the run to start at whose resting place is lowest, then leftmost
        var best = -1;
        var bestBase = int.MaxValue;
        for (var i = 0; i < _skyline.Count; i++)
        {
            var left = _skyline[i].X;
            if (left + w > Size)
                break;
            var floor = 0;
            for (var j = i; j < _skyline.Count && _skyline[j].X < left + w; j++)
                floor = Math.Max(floor, _skyline[j].Top);
            if (floor + h <= Height && floor < bestBase)
                (best, bestBase) = (i, floor);
        }
        if (best < 0)
            return false;
        var at = _skyline[best].X;
        Raise(at, at + w, bestBase + h);
        (x, y) = (at + Border, bestBase + Border);
        return true;
    }

    /// <summary>Columns from left up to right are taken up to top.</summary>
    private void Raise(int left, int right, int top)
    {
        // the height just right of the new run carries on where the runs under it ended
        var i = 0;
        while (i + 1 < _skyline.Count && _skyline[i + 1].X <= right)
            i++;
        var after = right < Size ? _skyline[i].Top : -1;
        var first = _skyline.FindIndex(r => r.X >= left);
        var last = i;
        _skyline.RemoveRange(first, last - first + 1);
        var insert = first;
        _skyline.Insert(insert++, (left, top));
        if (after >= 0 && (insert == _skyline.Count || _skyline[insert].X > right))
            _skyline.Insert(insert, (right, after));
        // neighbours of one height are one run
        for (var k = _skyline.Count - 1; k > 0; k--)
        {
            if (_skyline[k].Top == _skyline[k - 1].Top)
                _skyline.RemoveAt(k);
        }
    }

    /// <summary>Forgets every place: the pictures in it are to be placed again.</summary>
    public void Clear()
    {
        _skyline.Clear();
        _skyline.Add((0, 0));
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
