using Orvanta.Engine;
using Orvanta.Host.Bridges;
using Orvanta.Host.Net;
using Orvanta.Host.Resources;
using Orvanta.Host.Services;

namespace Orvanta.Host.Core;

/// <summary>
/// Everything the host keeps for the whole process: its settings and data folder, the facade's
/// registry and controller, the response queue, the worker's queue, the preferences store and the
/// run-time values scripts set. The static members scripts and managers know (<c>Facade</c>'s
/// registry, <c>HttpEntry.sRcvedMsgEvents</c>, <c>AppConst.UserId</c>...) read through to it.
/// A program has one; tests give each test its own with <see cref="ResetForTests"/>.
/// </summary>
public sealed class HostState
{
    private static readonly HostState s_process = new();

    // set only by tests; it follows the test into the threads and tasks it starts
    private static readonly AsyncLocal<HostState?> s_isolated = new();

    private HostSettings _settings = new();

    internal HostState()
    {
    }

    /// <summary>The state of this program (or of the running test).</summary>
    public static HostState Current => s_isolated.Value ?? s_process;

    public HostSettings Settings
    {
        get => _settings;
        set => _settings = value ?? throw new ArgumentNullException(nameof(value));
    }

    internal GameObject? GameManager;
    internal readonly Dictionary<string, object> Managers = new(StringComparer.Ordinal);
    internal AppFacade? Facade;
    internal volatile Controller? Controller;
    internal readonly Lock ControllerGate = new();

    internal string BaseUrl = "";
    internal readonly Queue<KeyValuePair<int, string>> Responses = new();

    internal readonly Lock WorkerGate = new();
    internal readonly Queue<ThreadEvent> WorkerEvents = new();

    internal readonly Lock PreferencesGate = new();
    internal KeyValueStore? PreferencesStore;

    internal bool Initialized;
    internal ResourcesManager? Pools;

    internal float BtInterval = 0.5f;
    internal float CurInterval;
    internal AdsManager? AdsBridge;
    internal ShareManager? ShareBridge;
    internal StatisticManager? StatisticBridge;
    internal int IsCheckFireBase;
    internal ResList? Fonts;

    internal string UserId = "";
    internal int ServerPort;
    internal string ServerAddress = "";
    internal string[] LuaBundleList = AppConst.DefaultBundleList();

    /// <summary>Gives the calling test (and what it starts) a state of its own, with default
    /// settings, and closes the one it had.</summary>
    internal static HostState ResetForTests()
    {
        s_isolated.Value?.Close();
        var fresh = new HostState();
        s_isolated.Value = fresh;
        return fresh;
    }

    private void Close()
    {
        lock (PreferencesGate)
        {
            PreferencesStore?.Dispose();
            PreferencesStore = null;
        }
    }
}
