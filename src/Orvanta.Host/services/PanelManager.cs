using Orvanta.Host.Core;

namespace Orvanta.Host.Services;

/// <summary>The UI panel manager (registered at boot; panels come with their own work).</summary>
public class PanelManager : Manager
{
}
