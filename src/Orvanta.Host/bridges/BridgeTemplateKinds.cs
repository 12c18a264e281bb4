namespace Orvanta.Host.Bridges;

/// <summary>The bridge components that object templates may carry; each kind is registered here
/// as it joins the folder.</summary>
public static class BridgeTemplateKinds
{
    public static void Register()
    {
    }
}
