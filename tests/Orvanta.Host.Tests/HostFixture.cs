using Orvanta.Engine;
using Orvanta.Host.Core;
using Orvanta.Host.Services;

// each test has a host state of its own, but the download tests' short stall timeouts and the
// tests that point the engine's built-in resources folder elsewhere need the machine to themselves
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Orvanta.Host.Tests;

/// <summary>A headless world with the start scene's host object, a fresh data folder and a
/// host state of its own (registry, queues, preferences), so tests can run side by side.</summary>
public class HostFixture : IDisposable
{
    public HostFixture()
    {
        HostState.ResetForTests();
        Runner = new HeadlessRunner();
        Runner.Time.FixedDeltaTime = 10f;
        Log = LogCapture.AttachTo(Runner.World);
        DataDir = Directory.CreateTempSubdirectory("orvanta-host-").FullName;
        Settings = new HostSettings
        {
            DataDirectory = DataDir,
            PackedResourcesDirectory = Path.Combine(DataDir, "packed"),
            ApplicationDataPath = Path.Combine(DataDir, "app"),
            UpdateServer = "https://127.0.0.1:5999/",
        };
        HostSettings.Current = Settings;
        HostObject = new GameObject(ManagerName.Game);
    }

    public HeadlessRunner Runner { get; }

    public LogCapture Log { get; }

    public string DataDir { get; }

    public HostSettings Settings { get; }

    public GameObject HostObject { get; }

    /// <summary>Attaches the host and runs the frame in which <see cref="Main"/> starts.</summary>
    public void Boot()
    {
        HostBoot.Attach(HostObject, Settings);
        Runner.Frame();
    }

    public LuaManager Lua => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;

    public virtual void Dispose()
    {
        AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.Close();
        Runner.Dispose();
        HostState.ResetForTests();
        GC.SuppressFinalize(this);
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
