using Orvanta.Engine;

namespace Orvanta.Host.Services;

/// <summary>What the services keep for the whole program: the preferences store, the pools, the
/// fonts, and the interval values scripts set. Replacing the state closes its preferences store.</summary>
internal sealed class ServiceState : IDisposable
{
    public static ServiceState Current => ProcessState.Part<ServiceState>();

    public readonly Lock PreferencesGate = new();
    public KeyValueStore? PreferencesStore;

    public ResourcesManager? Pools;
    public ResList? Fonts;

    public float BtInterval = 0.5f;
    public float CurInterval;

    public void Dispose()
    {
        lock (PreferencesGate)
        {
            PreferencesStore?.Dispose();
            PreferencesStore = null;
        }
    }
}
