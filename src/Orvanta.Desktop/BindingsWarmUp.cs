using Orvanta.Host.Boot;
using Orvanta.Host.Core;
using Orvanta.Scripting;

namespace Orvanta.Desktop;

/// <summary>Registers the whole script surface once, on a runtime of its own that is then closed,
/// on the thread pool while the window opens: the first registration in a process pays for
/// loading the engine's and the host's types and members, so the host's own at boot does not.</summary>
internal static class BindingsWarmUp
{
    public static Task Start() => Task.Run(static () =>
    {
        try
        {
            using var runtime = new LuaRuntime();
            EngineBindings.Register(runtime);
            HostBindings.Register(runtime);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or LuaScriptException)
        {
            // the boot registers again and says what is wrong
        }
    });
}
