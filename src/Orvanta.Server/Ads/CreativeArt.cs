/*
 * Turns a creative's two colours and size into PNG bytes. Paint computes each pixel on its own,
 * laying gradient, stripes and coins over one another in that order, then hands the whole RGBA
 * buffer to the encoder. Nothing random goes in, so the same creative gives the same pixels.
 */
using System.Globalization;
using StbImageWriteSharp;

namespace Orvanta.Server.Ads;

/// <summary>Paints a creative's picture: a diagonal gradient of its two colours, soft stripes
/// and a row of coins, encoded as PNG once per format.</summary>
internal static class CreativeArt
{
    public static byte[] Paint(AdCreative creative)
    {
        var (w, h) = (creative.Width, creative.Height);
        var back = Parse(creative.Background);
        var accent = Parse(creative.Accent);
        var pixels = new byte[w * h * 4];
        var coinRadius = h * 0.18f;
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // Runs from 0 at the top left to just under 1 at the bottom right, weighted
                // towards the horizontal.
                var t = (x / (float)w * 0.7f) + (y / (float)h * 0.3f);
                // The sine is shifted into 0 to 1; x + y makes the stripes diagonal, and the
                // accent tints by at most 8 %.
                var stripe = MathF.Sin((x + y) * 0.05f) * 0.5f + 0.5f;
                var c = Mix(Darken(back, 0.55f), back, t);
                c = Mix(c, accent, stripe * 0.08f);
                // coins along the bottom edge, the format's own mark
                var cy = h - coinRadius * 1.4f;
                var step = coinRadius * 3.2f;
                // Snaps x to the closest coin centre, which lie at half a step plus whole steps.
                // At height 540 the radius is 97.2 and the step 311.04, so x = 200 snaps to
                // 155.52.
                var nearest = MathF.Round((x - step / 2) / step) * step + step / 2;
                var d = MathF.Sqrt(((x - nearest) * (x - nearest)) + ((y - cy) * (y - cy)));
                // a banner carries its texts across the whole strip: no coins under them
                if (d < coinRadius && creative.Format != AdFormat.Banner)
                    c = Mix(accent, Darken(accent, 0.6f), d / coinRadius * 0.6f);
                var i = ((y * w) + x) * 4;
                pixels[i] = c.R;
                pixels[i + 1] = c.G;
                pixels[i + 2] = c.B;
                pixels[i + 3] = 255;
            }
        }
        using var png = new MemoryStream();
        new ImageWriter().WritePng(pixels, w, h, ColorComponents.RedGreenBlueAlpha, png);
        return png.ToArray();
    }

    private readonly record struct Rgb(byte R, byte G, byte B);

    /// <summary>
    /// Expects "#rrggbb": "#1d2a6b" gives 29, 42, 107. A shorter text or a non-hex digit throws.
    /// </summary>
    private static Rgb Parse(string hex) => new(
        byte.Parse(hex.AsSpan(1, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture),
        byte.Parse(hex.AsSpan(3, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture),
        byte.Parse(hex.AsSpan(5, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture));

    private static Rgb Darken(Rgb c, float k) => new((byte)(c.R * k), (byte)(c.G * k), (byte)(c.B * k));

    /// <summary>
    /// Clamping t keeps each channel between those of a and b, so the casts to byte cannot
    /// overflow; fractions are cut off.
    /// </summary>
    private static Rgb Mix(Rgb a, Rgb b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new((byte)(a.R + ((b.R - a.R) * t)), (byte)(a.G + ((b.G - a.G) * t)), (byte)(a.B + ((b.B - a.B) * t)));
    }
}
