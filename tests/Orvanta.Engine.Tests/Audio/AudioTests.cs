/*
 * Checks that sound files decode into float samples and that audio sources keep time without a
 * sound device. Wav builds small files in memory, so the decoding cases can state exact bytes and
 * exact results, while the Ogg case reads a recorded tone from the output folder. The playback
 * test steps the runner by fixed times and compares them with the clip's length. Log lines are
 * caught from the runner's world, although the decoder is never handed that world.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Orvanta.Engine.Tests.Audio;

public sealed class AudioTests : IDisposable
{
    private readonly HeadlessRunner _runner = new();

    public void Dispose() => _runner.Dispose();

    /// <summary>
    /// Builds a minimal file: a 16-byte format block holding tag, channels, rate, bytes per second,
    /// bytes per frame and bits, then the data block. With cutShort the header still declares the
    /// full length, but only half of the data follows.
    /// </summary>
    private static byte[] Wav(int format, int bits, int channels, int rate, byte[] data, bool cutShort = false)
    {
        var fmt = new byte[16];
        BinaryPrimitives.WriteUInt16LittleEndian(fmt, (ushort)format);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(2), (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(4), rate);
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(8), rate * channels * bits / 8);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(12), (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(14), (ushort)bits);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // The RIFF size counts what follows it: 4 for the WAVE tag, 24 for the format block, 8 for
        // the data header, then the data.
        w.Write(36 + data.Length);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write(fmt);
        w.Write("data"u8);
        w.Write(data.Length);
        w.Write(cutShort ? data[..(data.Length / 2)] : data);
        return ms.ToArray();
    }

    /// <summary>
    /// 8-bit samples are unsigned around 128, so 64 gives (64 - 128) / 128 = -0.5. Wider integers
    /// are signed and little-endian: 00 00 40 in 24 bits is 0x400000 / 0x800000 = 0.5. Tag 3 holds
    /// floats as they are.
    /// </summary>
    public static TheoryData<int, int, byte[], float[]> WavCases => new()
    {
        { 1, 8, [0, 128, 255, 64], [-1f, 0f, 127f / 128, -0.5f] },
        { 1, 16, [0x00, 0x80, 0x00, 0x00, 0xFF, 0x7F, 0x00, 0x40], [-1f, 0f, 32767f / 32768, 0.5f] },
        { 1, 24, [0x00, 0x00, 0x80, 0x00, 0x00, 0x40], [-1f, 0.5f] },
        { 3, 32, [0x00, 0x00, 0x80, 0x3F, 0x00, 0x00, 0x00, 0xBF], [1f, -0.5f] },
    };

    [Theory]
    [MemberData(nameof(WavCases))]
    public void WavSamplesDecodeToFloatsInEveryCommonFormat(int format, int bits, byte[] data, float[] expected)
    {
        var clip = AudioClipDecoder.Decode(Wav(format, bits, 1, 8000, data), "w");
        Assert.NotNull(clip);
        Assert.Equal("wav", clip.Format);
        Assert.Equal(8000, clip.Frequency);
        Assert.Equal(expected.Length, clip.Samples.Length);
        for (var i = 0; i < expected.Length; i++)
            Assert.Equal(expected[i], clip.Samples[i], 4);
    }

    [Fact]
    public void OggVorbisDecodesWithItsChannelsRateAndLength()
    {
        var clip = AudioClipDecoder.Decode(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Audio", "tone.ogg")), "tone");
        Assert.NotNull(clip);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(22050, clip.Frequency);
        Assert.Equal(0.25f, clip.Length, 2);
        // the tone is on the left channel only
        var left = 0f;
        var right = 0f;
        // Samples are interleaved left, right, so a step of 2 visits one frame at a time.
        for (var i = 0; i < clip.Samples.Length; i += 2)
        {
            left = MathF.Max(left, MathF.Abs(clip.Samples[i]));
            right = MathF.Max(right, MathF.Abs(clip.Samples[i + 1]));
        }
        Assert.InRange(left, 0.25f, 0.5f);
        // The limit is above zero because lossy coding can leave a trace of sound in a silent
        // channel.
        Assert.True(right < 0.05f, $"right channel peak {right}");
    }

    [Fact]
    public void GarbageAndCutFilesGiveNoClipOrWhatIsThereWithALogLine()
    {
        var log = LogCapture.AttachTo(_runner.World);
        Assert.Null(AudioClipDecoder.Decode("not a sound"u8, "junk"));
        Assert.Null(AudioClipDecoder.Decode("OggS but nothing else"u8, "bad-ogg"));
        Assert.Null(AudioClipDecoder.Decode(Wav(2, 4, 1, 8000, [1, 2, 3, 4]), "adpcm"));
        Assert.True(log.Contains("junk"));
        Assert.True(log.Contains("bad-ogg"));
        // The header promises 400 bytes but 200 follow, which makes 100 samples of 2 bytes: what
        // is there is kept.
        var cut = AudioClipDecoder.Decode(Wav(1, 16, 1, 8000, new byte[400], cutShort: true), "cut");
        Assert.Equal(100, cut!.Samples.Length);
    }

    [Fact]
    public void WithoutADeviceSourcesKeepTheirStateAndOneShotObjectsGoAwayWhenDone()
    {
        var log = LogCapture.AttachTo(_runner.World);
        var clip = new AudioClip("beep", new float[4410], 1, 44100); // 0.1 s
        var go = new GameObject("player");
        var source = go.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = true;
        source.Play();
        // 30 frames of 0.02 s are 0.6 s, six times the clip's length, so only looping can keep it
        // playing.
        _runner.Frames(30, 0.02f);
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);
        source.Loop = false;
        source.Play();
        _runner.Frames(10, 0.02f);
        Assert.False(source.IsPlaying);

        var oneShot = AudioSource.PlayClipAtPoint(clip, new Vector3(1, 2, 3));
        Assert.Equal(new Vector3(1, 2, 3), oneShot.Transform.Position);
        _runner.Frame(0.05f);
        // Taken while the source still plays, because the object is expected to be destroyed
        // during the next frames.
        var oneShotObject = oneShot.GameObject;
        Assert.True(oneShot.IsPlaying);
        _runner.Frames(5, 0.05f);
        Assert.False(oneShotObject.IsAlive);
        // Three plays ran without a device, yet exactly one warning is expected.
        Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains("No audio device", StringComparison.Ordinal));
    }
}
