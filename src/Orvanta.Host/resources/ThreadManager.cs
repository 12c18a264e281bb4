using Orvanta.Host.Core;

namespace Orvanta.Host.Resources;

/// <summary>The background download worker (registered at boot; its work loop comes with the
/// resource pipeline).</summary>
public class ThreadManager : Manager
{
}
