namespace Orvanta.Engine;

/// <summary>A world's audio device. Without a real one the sound is silent but every source
/// keeps its state; that is said once in the log.</summary>
public sealed class AudioSystem : IWorldSystem
{
    private readonly World _world;
    private IAudioDevice? _device;
    private bool _toldSilent;

    internal AudioSystem(World world) => _world = world;

    public IAudioDevice Device
    {
        get
        {
            if (_device is null)
                Device = new SilentAudioDevice();
            return _device!;
        }
        set
        {
            _device = value ?? new SilentAudioDevice();
            if (!_device.IsAudible && !_toldSilent)
            {
                _toldSilent = true;
                Log.Warning("No audio device: sound plays silently (playback state is still kept)");
            }
        }
    }

    void IWorldSystem.Run() => Advance(_world.Time.UnscaledDeltaTime);

    internal void Advance(float seconds) => _device?.Advance(seconds);

    internal World World => _world;
}
