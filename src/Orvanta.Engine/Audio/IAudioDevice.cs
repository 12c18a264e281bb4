namespace Orvanta.Engine;

/// <summary>Where sound goes. A voice is one playing clip; the device says when it has ended.</summary>
public interface IAudioDevice
{
    /// <summary>False for the silent stand-in used when the machine has no sound device.</summary>
    bool IsAudible { get; }

    int Play(AudioClip clip, bool loop, float volume);
    void Stop(int voice);
    void SetVolume(int voice, float volume);
    void SetPaused(int voice, bool paused);
    bool IsPlaying(int voice);

    /// <summary>Called once per frame with the real time that passed.</summary>
    void Advance(float seconds);
}
