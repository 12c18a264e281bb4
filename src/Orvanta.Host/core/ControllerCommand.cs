namespace Orvanta.Host.Core;

/// <summary>Base of the host's commands. A command holds no state: a new one is made per message.</summary>
public class ControllerCommand : ICommand
{
    public virtual void Execute(IMessage message)
    {
    }
}
