namespace Orvanta.Engine;

/// <summary>Decoded sound: interleaved float samples -1..1. The encoded bytes are kept too, so a
/// device backend can hand them to its own decoder.</summary>
public sealed class AudioClip : EngineObject
{
    public AudioClip(string name, float[] samples, int channels, int frequency, byte[]? encoded = null, string format = "pcm")
    {
        if (channels <= 0 || frequency <= 0)
            throw new ArgumentOutOfRangeException(nameof(channels), "an audio clip needs channels and a sample rate");
        Name = name;
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
        Encoded = encoded;
        Format = format;
    }

    public float[] Samples { get; }
    public int Channels { get; }
    public int Frequency { get; }
    public byte[]? Encoded { get; }

    /// <summary>"wav", "ogg" or "pcm".</summary>
    public string Format { get; }

    public int SampleFrames => Samples.Length / Channels;

    public float Length => SampleFrames / (float)Frequency;

    internal override void DestroyNow() => MarkDestroyed();
}
