using Orvanta.Host.Core;

namespace Orvanta.Host.Resources;

/// <summary>The bundle and asset manager (registered at boot; loading comes with the resource
/// pipeline).</summary>
public class ResourceManager : Manager
{
}
