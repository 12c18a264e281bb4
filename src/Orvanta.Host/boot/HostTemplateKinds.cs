using Orvanta.Engine.Templates;
using Orvanta.Host.Bridges;
using Orvanta.Host.Core;
using Orvanta.Host.Services;
using Slots;

namespace Orvanta.Host.Boot;

/// <summary>The component kinds host templates may name. Each host folder registers its own;
/// this is the one place that says in which order.</summary>
[TemplateComponentSource]
public static class HostTemplateKinds
{
    public static void Register()
    {
        ServiceTemplateKinds.Register();
        ReelTemplateKinds.Register();
        BridgeTemplateKinds.Register();
    }
}
