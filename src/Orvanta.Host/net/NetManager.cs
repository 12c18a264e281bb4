using Orvanta.Host.Core;

namespace Orvanta.Host.Net;

/// <summary>HTTP requests to the game server (registered at boot; requests come with their own work).</summary>
public class NetManager : Manager
{
}
