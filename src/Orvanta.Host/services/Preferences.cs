using Orvanta.Engine;
using Orvanta.Host.Core;

namespace Orvanta.Host.Services;

/// <summary>The persistent key-value store of the running host, opened on first use at the
/// settings' preferences file (and again if the settings point elsewhere).</summary>
public static class Preferences
{
    private static readonly Lock s_gate = new();
    private static KeyValueStore? s_store;

    public static KeyValueStore Store
    {
        get
        {
            var path = HostSettings.Current.PreferencesFile;
            lock (s_gate)
            {
                if (s_store is null || s_store.FilePath != path)
                {
                    s_store?.Dispose();
                    s_store = new KeyValueStore(path);
                }
                return s_store;
            }
        }
    }

    internal static void Close()
    {
        lock (s_gate)
        {
            s_store?.Dispose();
            s_store = null;
        }
    }
}
