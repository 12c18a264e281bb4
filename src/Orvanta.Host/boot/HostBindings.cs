using Orvanta.Host.Bridges;
using Orvanta.Host.Core;
using Orvanta.Host.Net;
using Orvanta.Host.Resources;
using Orvanta.Host.Services;
using Orvanta.Scripting;
using Slots;

namespace Orvanta.Host.Boot;

/// <summary>What scripts may reach of the host: the framework's classes inside "Varnex", the
/// others as globals, each member granted by name with the access scripts get. Each host folder
/// grants its own classes; this is the one place that says in which order.</summary>
public static class HostBindings
{
    public const string Module = CoreBindings.Module;

    public static void Register(LuaRuntime runtime)
    {
        var binder = runtime.Binder;
        CoreBindings.Register(binder);
        ResourceBindings.Register(binder);
        ServiceBindings.Register(binder);
        NetBindings.Register(binder);
        ReelBindings.Register(binder);
        BridgeBindings.Register(binder);
    }
}
