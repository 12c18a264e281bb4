using Orvanta.Engine;
using Orvanta.Host.Core;

namespace Orvanta.Host.Services;

/// <summary>The persistent key-value store of the running host, opened on first use at the
/// settings' preferences file (and again if the settings point elsewhere).</summary>
public static class Preferences
{
    public static KeyValueStore Store
    {
        get
        {
            var state = ServiceState.Current;
            var path = HostState.Current.Settings.PreferencesFile;
            lock (state.PreferencesGate)
            {
                if (state.PreferencesStore is null || state.PreferencesStore.FilePath != path)
                {
                    state.PreferencesStore?.Dispose();
                    state.PreferencesStore = new KeyValueStore(path);
                }
                return state.PreferencesStore;
            }
        }
    }

    internal static void Close()
    {
        var state = ServiceState.Current;
        lock (state.PreferencesGate)
        {
            state.PreferencesStore?.Dispose();
            state.PreferencesStore = null;
        }
    }
}
