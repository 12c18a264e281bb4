/*
 * Provides a SoundManager with a music source, a private resources folder and an audio device that
 * records play requests. The constructor sets the resources root and the device before it adds the
 * components, then runs one frame so that they have started when a test begins. Tests write their
 * clips with WriteClip and compare what was asked for in Device.Plays. Dispose restores the static
 * resources root.
 */
using System.Numerics;
using Orvanta.Engine;
using Orvanta.Engine.Resources;
using Orvanta.Host.Services;

namespace Orvanta.Host.Tests.Services;

/// <summary>A sound manager on the host object with the music source the start scene gives it,
/// a built-in resources folder of its own and a device that records what it was asked to play.</summary>
public class SoundFixture : HostFixture
{
    private readonly string m_previousRoot = BuiltinResources.Root;

    public SoundFixture()
    {
        ResourcesDir = Path.Combine(DataDir, "Resources");
        Directory.CreateDirectory(Path.Combine(ResourcesDir, "audio"));
        BuiltinResources.Root = ResourcesDir;
        Runner.World.Audio.Device = Device;
        Music = HostObject.AddComponent<AudioSource>();
        Music.PlayOnAwake = false;
        Sound = HostObject.AddComponent<SoundManager>();
        Runner.Frame();
    }

    public string ResourcesDir { get; }

    public RecordingAudioDevice Device { get; } = new();

    public AudioSource Music { get; }

    public SoundManager Sound { get; }

    public void WriteClip(string path, float seconds, int frequency = 8000)
    {
        var file = Path.Combine(ResourcesDir, path + ".wav");
        // The path has no extension and may name subfolders, such as "audio/click"; missing
        // folders are created.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, Wav(seconds, frequency));
    }

    public static byte[] Wav(float seconds, int rate)
    {
        // Mono 16-bit samples take 2 bytes per frame: 0.5 seconds at 8000 Hz is 4000 frames, 8000
        // data bytes and a RIFF size of 36 + 8000 = 8036. A fraction of a frame is cut off.
        var frames = (int)(seconds * rate);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + frames * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        // Format 1 is uncompressed PCM, followed by one channel.
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(frames * 2);
        for (var i = 0; i < frames; i++)
            w.Write((short)(Math.Sin(i * 0.3) * 8000));
        w.Flush();
        return ms.ToArray();
    }

    public override void Dispose()
    {
        BuiltinResources.Root = m_previousRoot;
        base.Dispose();
    }
}

/// <summary>The silent device, with every play request written down.</summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    private readonly SilentAudioDevice m_inner = new();

    public List<(AudioClip Clip, bool Loop)> Plays { get; } = [];

    public bool IsAudible => false;

    public int Play(AudioClip clip, bool loop, float volume)
    {
        // Noted before the call is passed on. The voice number returned is the inner device's, so
        // the other methods can forward it unchanged.
        Plays.Add((clip, loop));
        return m_inner.Play(clip, loop, volume);
    }

    public void Stop(int voice) => m_inner.Stop(voice);

    public void SetVolume(int voice, float volume) => m_inner.SetVolume(voice, volume);

    public void SetPaused(int voice, bool paused) => m_inner.SetPaused(voice, paused);

    public bool IsPlaying(int voice) => m_inner.IsPlaying(voice);

    public void Advance(float seconds) => m_inner.Advance(seconds);
}

internal static class Positions
{
    public static readonly Vector3 Reel = new(3, 4, 5);
}
