using Orvanta.Engine;

namespace Orvanta.Host.Core;

/// <summary>The start-up component of the start scene: boots the host once, when it starts.</summary>
public sealed class Main : Behaviour
{
    protected override void Start() => AppFacade.Instance.StartUp();
}
