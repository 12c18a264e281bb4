/*
 * Contracts for message dispatch: a controller ties a command to one message name by its type, a
 * view to several names by its instance, and executes by message.
 */
namespace Orvanta.Host.Core;

public interface ICommand
{
    void Execute(IMessage message);
}

public interface IController
{
    void RegisterCommand(string messageName, Type commandType);

    void RegisterViewCommand(IView view, string[] commandNames);

    void ExecuteCommand(IMessage message);

    void RemoveCommand(string messageName);

    void RemoveViewCommand(IView view, string[] commandNames);

    bool HasCommand(string messageName);
}

public interface IView
{
    void OnMessage(IMessage message);
}

/// <summary>Marks a manager component.</summary>
public interface IManager;
