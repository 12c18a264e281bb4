namespace Orvanta.Engine.Raylib;

/// <summary>Shrinks a picture (4 bytes a texel, rows in either order) to fewer texels, each the
/// average of the source texels under it, weighted by how much of each it covers: every texel
/// counts, where a filtered sample of the whole picture would skip some and shimmer as it moves.</summary>
public static class AreaShrink
{
    public static void Shrink(ReadOnlySpan<byte> source, int width, int height, Span<byte> target, int toWidth, int toHeight)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(toWidth, width);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(toHeight, height);
        ArgumentOutOfRangeException.ThrowIfLessThan(toWidth, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(toHeight, 1);
        // across first, into sums per row, then down
        var rows = new float[height * toWidth * 4];
        var sx = (float)width / toWidth;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < toWidth; x++)
                Average(source.Slice(y * width * 4, width * 4), x * sx, (x + 1) * sx, rows.AsSpan((y * toWidth + x) * 4, 4));
        }
        var sy = (float)height / toHeight;
        Span<float> texel = stackalloc float[4];
        for (var y = 0; y < toHeight; y++)
        {
            for (var x = 0; x < toWidth; x++)
            {
                texel.Clear();
                var (from, to) = (y * sy, (y + 1) * sy);
                for (var r = (int)from; r < height && r < to; r++)
                {
                    var weight = Math.Min(to, r + 1) - Math.Max(from, r);
                    var row = rows.AsSpan((r * toWidth + x) * 4, 4);
                    for (var c = 0; c < 4; c++)
                        texel[c] += row[c] * weight;
                }
                for (var c = 0; c < 4; c++)
                    target[(y * toWidth + x) * 4 + c] = (byte)Math.Clamp(MathF.Round(texel[c] / sy), 0, 255);
            }
        }
    }

    /// <summary>The average of the texels from <paramref name="from"/> to <paramref name="to"/> of one row.</summary>
    private static void Average(ReadOnlySpan<byte> row, float from, float to, Span<float> into)
    {
        into.Clear();
        var width = row.Length / 4;
        for (var i = (int)from; i < width && i < to; i++)
        {
            var weight = Math.Min(to, i + 1) - Math.Max(from, i);
            for (var c = 0; c < 4; c++)
                into[c] += row[i * 4 + c] * weight;
        }
        for (var c = 0; c < 4; c++)
            into[c] /= to - from;
    }
}
