/*
 * A command is run by being handed the message itself.
 */
namespace Orvanta.Host.Core;

public interface ICommand
{
    void Execute(IMessage message);
}
