/*
 * Computes each pixel directly from its position, with no drawing library, then hands the RGBA
 * buffer to the PNG encoder. Equal colour and size give equal pixels, which lets GraphRoutes cache
 * the result.
 */
using System.Globalization;
using StbImageWriteSharp;

namespace Orvanta.Server.Graph;

/// <summary>Paints a test user's profile picture: a head and shoulders in a light tint on the
/// user's colour, with a soft vignette, encoded as PNG.</summary>
internal static class ProfilePicture
{
    public const int MinSize = 16;
    public const int MaxSize = 512;

    public static byte[] Paint(TestUser user, int size)
    {
        // The colour is read as "#RRGGBB": "#3366CC" gives 51, 102, 204. Text that is not
        // hexadecimal there throws.
        var back = (R: Hex(user.Colour, 1), G: Hex(user.Colour, 3), B: Hex(user.Colour, 5));
        var pixels = new byte[size * size * 4];
        var s = (float)size;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Pixel centres scaled to 0..1, so the shapes keep their proportions at any size.
                var u = (x + 0.5f) / s;
                var v = (y + 0.5f) / s;
                // Brightness falls from 1 at the centre to about 0.65 in the corners.
                var vignette = 1f - (0.35f * (((u - 0.5f) * (u - 0.5f)) + ((v - 0.5f) * (v - 0.5f))) * 2f);
                var head = ((u - 0.5f) * (u - 0.5f)) + ((v - 0.38f) * (v - 0.38f)) < 0.18f * 0.18f;
                // The ellipse's top is 0.98 - 0.36 = 0.62, matching the cut-off.
                var shoulders = v > 0.62f && ((u - 0.5f) * (u - 0.5f) / (0.34f * 0.34f)) + ((v - 0.98f) * (v - 0.98f) / (0.36f * 0.36f)) < 1f;
                float r = back.R, g = back.G, b = back.B;
                if (head || shoulders)
                {
                    // Moves three quarters towards white: 51 becomes 204.
                    r += (255 - r) * 0.75f;
                    g += (255 - g) * 0.75f;
                    b += (255 - b) * 0.75f;
                }
                var i = ((y * size) + x) * 4;
                pixels[i] = (byte)Math.Clamp(r * vignette, 0, 255);
                pixels[i + 1] = (byte)Math.Clamp(g * vignette, 0, 255);
                pixels[i + 2] = (byte)Math.Clamp(b * vignette, 0, 255);
                pixels[i + 3] = 255;
            }
        }
        using var png = new MemoryStream();
        new ImageWriter().WritePng(pixels, size, size, ColorComponents.RedGreenBlueAlpha, png);
        return png.ToArray();
    }

    private static byte Hex(string colour, int at) => byte.Parse(colour.AsSpan(at, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
}
