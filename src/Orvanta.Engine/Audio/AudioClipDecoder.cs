/*
 * Turns encoded sound bytes into an AudioClip of interleaved float samples. Decode chooses the
 * path by the leading bytes, not by the clip's name. DecodeWav walks the RIFF chunks and hands the
 * data chunk to ReadSamples, while DecodeOgg pulls the whole stream through NVorbis. ReadSamples
 * reports an unsupported layout by returning null and leaves the logging to DecodeWav. No state is
 * kept between calls.
 */
using System.Buffers.Binary;
using NVorbis;

namespace Orvanta.Engine;

/// <summary>Decodes WAV (PCM 8/16/24/32-bit and 32-bit float) and Ogg Vorbis bytes into clips.
/// Bytes that are neither, or are cut short, give none and a log line.</summary>
public static class AudioClipDecoder
{
    public static AudioClip? Decode(ReadOnlySpan<byte> bytes, string name)
    {
        // The RIFF size in bytes 4 to 7 is not used; the chunk walk checks against the real length
        // instead.
        if (bytes.Length >= 12 && bytes[..4].SequenceEqual("RIFF"u8) && bytes.Slice(8, 4).SequenceEqual("WAVE"u8))
            return DecodeWav(bytes, name);
        // MemoryStream needs an array, so the span is copied; the same array then becomes the
        // clip's Encoded bytes.
        if (bytes.Length >= 4 && bytes[..4].SequenceEqual("OggS"u8))
            return DecodeOgg(bytes.ToArray(), name);
        Log.Error($"audio clip '{name}' is neither WAV nor Ogg Vorbis");
        return null;
    }

    private static AudioClip? DecodeWav(ReadOnlySpan<byte> bytes, string name)
    {
        int channels = 0, rate = 0, bits = 0, format = 0;
        var pos = 12;
        while (pos + 8 <= bytes.Length)
        {
            var id = bytes.Slice(pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(bytes.Slice(pos + 4, 4));
            var body = pos + 8;
            // Sizes of 2 GB and more read as negative and land here too. A data chunk claiming
            // 1000 bytes with 600 left is read as 600.
            if (size < 0 || body + size > bytes.Length)
            {
                // a cut data chunk still decodes what is there
                if (id.SequenceEqual("data"u8) && channels > 0)
                    size = bytes.Length - body;
                else
                    break;
            }
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(body + 14, 2));
                // 0xFFFE marks the extensible layout, whose real format code is the first two
                // bytes of the sub-format at offset 24, hence at least 26 bytes.
                if (format == 0xFFFE && size >= 26)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(body + 24, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Samples cannot be read before a format chunk has given their layout, so this
                // order ends in the error below.
                if (channels <= 0 || rate <= 0)
                    break;
                var samples = ReadSamples(bytes.Slice(body, size), format, bits);
                if (samples is null)
                {
                    Log.Error($"audio clip '{name}': unsupported WAV format {format} with {bits} bits");
                    return null;
                }
                return new AudioClip(name, samples, channels, rate, bytes.ToArray(), "wav");
            }
            // RIFF chunks are padded to an even length: a body at 20 with size 5 puts the next
            // header at 26.
            pos = body + size + (size & 1);
        }
        Log.Error($"audio clip '{name}': WAV without a format and data chunk");
        return null;
    }

    private static float[]? ReadSamples(ReadOnlySpan<byte> data, int format, int bits)
    {
        // Fewer than 8 bits gives 0 here, which would divide by zero below.
        var bytesPer = bits / 8;
        if (bytesPer == 0)
            return null;
        // A trailing partial sample is dropped: 7 bytes at 16 bits give 3 samples.
        var count = data.Length / bytesPer;
        var samples = new float[count];
        for (var i = 0; i < count; i++)
        {
            var s = data.Slice(i * bytesPer, bytesPer);
            // 8-bit WAV is unsigned around 128, so 0 becomes -1; the wider integers are signed.
            // For 24 bits only the top byte is sign-extended: 00 00 80 gives -8388608, thus -1.
            // NaN marks an unsupported pair.
            samples[i] = (format, bits) switch
            {
                (1, 8) => (s[0] - 128) / 128f,
                (1, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (1, 24) => ((s[0] | (s[1] << 8) | ((sbyte)s[2] << 16))) / 8388608f,
                (1, 32) => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                (3, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                _ => float.NaN,
            };
            if (float.IsNaN(samples[i]))
                return null;
        }
        return samples;
    }

    private static AudioClip? DecodeOgg(byte[] bytes, string name)
    {
        try
        {
            using var reader = new VorbisReader(new MemoryStream(bytes), closeOnDispose: true);
            var channels = reader.Channels;
            var rate = reader.SampleRate;
            // Only a starting capacity, capped at 16,777,216 floats; longer streams make the list
            // grow.
            var all = new List<float>((int)Math.Min(reader.TotalSamples * channels, 1 << 24));
            var buffer = new float[4096 * channels];
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                for (var i = 0; i < read; i++)
                    all.Add(buffer[i]);
            }
            if (all.Count == 0)
            {
                Log.Error($"audio clip '{name}': Ogg stream without samples");
                return null;
            }
            return new AudioClip(name, all.ToArray(), channels, rate, bytes, "ogg");
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or InvalidOperationException or IndexOutOfRangeException or EndOfStreamException)
        {
            Log.Error($"audio clip '{name}' could not be decoded: {e.Message}");
            return null;
        }
    }
}
