using Orvanta.Engine;
using Orvanta.Host.Core;

namespace Orvanta.Host.Resources;

/// <summary>The manager that brings the cache up to date and starts the game scripts. For now it
/// only keeps the host object across scene loads; extraction, update and start come with the
/// resource pipeline.</summary>
public class GameManager : Manager
{
    protected override void Awake() => GameObject.DontDestroyOnLoad(GameObject);
}
