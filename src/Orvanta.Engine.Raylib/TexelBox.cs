namespace Orvanta.Engine.Raylib;

/// <summary>Columns <see cref="X0"/> to <see cref="X1"/> and rows <see cref="Y0"/> to <see cref="Y1"/>
/// of a texture (rows from the bottom, the maxima excluded).</summary>
public readonly record struct TexelBox(int X0, int Y0, int X1, int Y1)
{
    /// <summary>Texels beyond a visible one that filtering can still reach: a bilinear sample takes
    /// its neighbours, and textures repeat, so the first and last rows and columns are neighbours.</summary>
    public const int Margin = 2;

    private const int MaxParts = 6;

    /// <summary>Bands of rows, each as wide as its visible texels, that hold every texel not fully
    /// transparent and every texel a filtered sample of one reaches; null when drawing them would
    /// save little, so the texture is drawn whole.</summary>
    public static TexelBox[]? VisibleParts(Texture2D texture)
    {
        var (w, h) = (texture.Width, texture.Height);
        var pixels = texture.Pixels;
        var rowMin = new int[h];
        var rowMax = new int[h];
        for (var y = 0; y < h; y++)
        {
            var (min, max) = (w, -1);
            var row = pixels.Slice(y * w, w);
            for (var x = 0; x < w; x++)
            {
                if (row[x].A == 0)
                    continue;
                min = Math.Min(min, x);
                max = x;
            }
            (rowMin[y], rowMax[y]) = (min, max);
        }
        var parts = new List<TexelBox>();
        for (var y = 0; y < h;)
        {
            if (!Needed(rowMax, y, h))
            {
                y++;
                continue;
            }
            var start = y;
            while (y < h && Needed(rowMax, y, h))
                y++;
            // the columns of the band's rows and their neighbours, widened by the margin
            var (x0, x1) = (w, -1);
            for (var r = start - Margin; r < y + Margin; r++)
            {
                var at = ((r % h) + h) % h;
                if (rowMax[at] < 0)
                    continue;
                x0 = Math.Min(x0, rowMin[at] - Margin);
                x1 = Math.Max(x1, rowMax[at] + 1 + Margin);
            }
            // a margin that runs off one side comes back on the other
            if (x0 < 0 || x1 > w)
                (x0, x1) = (0, w);
            parts.Add(new TexelBox(x0, start, x1, y));
            if (parts.Count > MaxParts)
                return null;
        }
        long area = 0;
        foreach (var p in parts)
            area += (long)(p.X1 - p.X0) * (p.Y1 - p.Y0);
        return area <= 0.8 * w * h ? [.. parts] : null;
    }

    private static bool Needed(int[] rowMax, int y, int h)
    {
        for (var d = -Margin; d <= Margin; d++)
        {
            if (rowMax[((y + d) % h + h) % h] >= 0)
                return true;
        }
        return false;
    }
}
