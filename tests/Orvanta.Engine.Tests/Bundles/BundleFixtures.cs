/*
 * Builds the in-memory inputs that bundle tests load: generated PNG images, and a complete bundle
 * with a known asset for each kind the writer is asked to add. The content is computed from fixed
 * numbers, so repeated calls describe the same pixels and samples. The audio clip depends on
 * TestSoundDecoder, which pairs an encoder with a decoder registered under its format name.
 */
using System.Numerics;
using Orvanta.Engine.Bundles;

namespace Orvanta.Engine.Tests.Bundles;

internal static class BundleFixtures
{
    public static byte[] Png(int width, int height, byte seed)
    {
        var texture = new Texture2D(width, height);
        // The seed shifts red and green, so equally sized images can differ. Casts wrap: x = 11
        // with seed 7 gives 348, stored as 92. Alpha stays within 200 to 249.
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                texture.SetPixel32(x, y, new Color32((byte)(x * 31 + seed), (byte)(y * 17 + seed), (byte)(x ^ y), (byte)(200 + x % 50)));
        return texture.EncodeToPng();
    }

    /// <summary>A bundle with one asset of every kind (the clip in a test-only format).</summary>
    public static byte[] EveryKind(string bundleName, out byte[] png)
    {
        png = Png(12, 10, 7);
        var writer = new BundleWriter(bundleName);
        writer.AddImage("coin", png, new Rect(2, 1, 8, 8), new Vector2(0.25f, 0.75f), 50f);
        writer.AddTexture("plain", Png(3, 3, 1));
        writer.AddText("Game.lua.bytes", "Game = {}\n"u8.ToArray());
        writer.AddAudioClip("click", TestSoundDecoder.Encode([0.5f, -0.5f, 0.25f, 0f]), TestSoundDecoder.Format);
        writer.AddTemplate("Panel", """{"name":"Panel","rect":true,"sizeDelta":[100,50],"children":[{"name":"Child","position":[1,2,3]}]}"""u8.ToArray());
        writer.AddManifest(new AssetBundleManifest([
            ("a.unity3d", Hash128.Compute("a"u8), ["b.unity3d", "c.unity3d"]),
            ("b.unity3d", Hash128.Compute("b"u8), ["c.unity3d"]),
            ("c.unity3d", Hash128.Compute("c"u8), []),
        ]));
        return writer.ToBytes();
    }
}

/// <summary>A made-up sound format for tests: float samples, mono, 8000 Hz.</summary>
internal static class TestSoundDecoder
{
    public const string Format = "testpcm";

    /// <summary>
    /// Calling Encode triggers this registration; reading the constant Format does not. A length
    /// that is no multiple of 4 cannot be whole floats and yields null.
    /// </summary>
    static TestSoundDecoder() => AudioClipDecoders.Register(Format, static (name, bytes) =>
        bytes.Length % 4 != 0 ? null : new AudioClip(name, System.Runtime.InteropServices.MemoryMarshal.Cast<byte, float>(bytes).ToArray(), 1, 8000, bytes, Format));

    public static byte[] Encode(float[] samples) => System.Runtime.InteropServices.MemoryMarshal.AsBytes(samples.AsSpan()).ToArray();
}
