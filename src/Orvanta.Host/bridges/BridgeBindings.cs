using Orvanta.Scripting.Binding;

namespace Orvanta.Host.Bridges;

/// <summary>What scripts reach of the platform bridges (ads, social, analytics), each granted
/// here as it joins the folder.</summary>
public static class BridgeBindings
{
    public static void Register(LuaBinder binder)
    {
    }
}
