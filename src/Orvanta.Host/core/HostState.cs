using Orvanta.Engine;
using Orvanta.Scripting;

namespace Orvanta.Host.Core;

/// <summary>
/// What the core keeps for the whole program: its settings, the facade's registry and controller,
/// the script surface the boot registers, and the run-time values scripts set. The static members
/// scripts and managers know (<c>Facade</c>'s registry, <c>AppConst.UserId</c>...) read through to
/// it. Every other host folder keeps its own part of the program's <see cref="ProcessState"/>
/// the same way; tests give each test a fresh one with <see cref="ResetForTests"/>.
/// </summary>
public sealed class HostState
{
    private HostSettings _settings = new();

    /// <summary>The state of this program (or of the running test).</summary>
    public static HostState Current => ProcessState.Part<HostState>();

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

    /// <summary>Grants the host's classes to a script runtime; the boot says which, in which order.</summary>
    internal Action<LuaRuntime>? RegisterBindings;

    /// <summary>The command "StartUp" runs: the boot's, which makes the managers of every folder.</summary>
    internal Type? StartUpCommand;

    internal string UserId = "";
    internal int ServerPort;
    internal string ServerAddress = "";
    internal string[] LuaBundleList = AppConst.DefaultBundleList();

    /// <summary>Gives the calling test (and what it starts) a fresh program state, with default
    /// settings, and closes the one it had.</summary>
    internal static HostState ResetForTests()
    {
        ProcessState.IsolateForTests();
        return Current;
    }
}
