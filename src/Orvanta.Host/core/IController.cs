/*
 * Routes a message by its name to the command type or views registered under it.
 */
namespace Orvanta.Host.Core;

public interface IController
{
    void RegisterCommand(string messageName, Type commandType);

    void RegisterViewCommand(IView view, string[] commandNames);

    void ExecuteCommand(IMessage message);

    void RemoveCommand(string messageName);

    /// <summary>
    /// The names let a view give up only some of its messages.
    /// </summary>
    void RemoveViewCommand(IView view, string[] commandNames);

    bool HasCommand(string messageName);
}
