/*
 * Checks that wav and ogg decoders are there without setup, and that a small hand-built WAV
 * decodes to the right length, rate and sample values.
 */
using Orvanta.Engine;

namespace Orvanta.Engine.Tests.Audio;

public sealed class BuiltInAudioDecodingTests
{
    [Fact]
    public void WavAndOggAreDecodableByFormatWithoutAnyRegistration()
    {
        Assert.True(AudioClipDecoders.IsRegistered("wav"));
        Assert.True(AudioClipDecoders.IsRegistered("ogg"));

        // 4 frames of 16-bit mono PCM at 8000 Hz
        byte[] wav = [.. "RIFF"u8, 44, 0, 0, 0, .. "WAVEfmt "u8, 16, 0, 0, 0, 1, 0, 1, 0, 0x40, 0x1F, 0, 0, 0x80, 0x3E, 0, 0, 2, 0, 16, 0,
            .. "data"u8, 8, 0, 0, 0, 0, 0, 0, 0x40, 0, 0xC0, 0xFF, 0x7F];
        var clip = AudioClipDecoders.Decode("beep", wav, "wav");
        Assert.NotNull(clip);
        Assert.Equal(4, clip.SampleFrames);
        Assert.Equal(8000, clip.Frequency);
        // Integer samples arrive as floats; 0.5 is exact in binary, so no tolerance is needed.
        Assert.Equal(0.5f, clip.Samples[1]);
    }
}
