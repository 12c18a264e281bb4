using Orvanta.Host.Core;

namespace Orvanta.Host.Services;

/// <summary>Music and sound effects (registered at boot; playback comes with its own work).</summary>
public class SoundManager : Manager
{
}
