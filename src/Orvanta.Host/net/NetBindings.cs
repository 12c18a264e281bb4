using Orvanta.Host.Core;
using Orvanta.Scripting.Binding;

namespace Orvanta.Host.Net;

/// <summary>What scripts reach of the networking: the network manager's requests and lifecycle
/// calls, and the game server the host was started with.</summary>
public static class NetBindings
{
    public static void Register(LuaBinder binder)
    {
        binder.Class<NetManager>(CoreBindings.Module, nameof(NetManager))
            .Methods(nameof(NetManager.OnInit), nameof(NetManager.Unload), nameof(NetManager.HttpGet), nameof(NetManager.HttpPost))
            .Properties(LuaAccess.Read, nameof(NetManager.GameServerAddress), nameof(NetManager.GameServerPort));
    }
}
