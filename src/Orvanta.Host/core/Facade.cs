using Orvanta.Engine;

namespace Orvanta.Host.Core;

/// <summary>The registry of managers (components on the host scene object, by fixed name) and
/// the front of the command controller.</summary>
public class Facade
{
    protected IController? m_controller;

    // the registry is the process's (the host state's), whichever facade object reaches it
    private static Dictionary<string, object> m_Managers => HostState.Current.Managers;

    protected Facade()
    {
#pragma warning disable CA2214 // the application facade extends this on purpose
        InitFramework();
#pragma warning restore CA2214
    }

    protected virtual void InitFramework()
    {
        m_controller ??= Controller.Instance;
    }

    /// <summary>The scene object named "GameManager" that carries every manager.</summary>
    public static GameObject? AppGameManager
    {
        get
        {
            var state = HostState.Current;
            if (state.GameManager is null || !state.GameManager.IsAlive)
                state.GameManager = GameObject.Find("GameManager");
            return state.GameManager;
        }
    }

    public virtual void RegisterCommand(string commandName, Type commandType) => m_controller!.RegisterCommand(commandName, commandType);

    public virtual void RemoveCommand(string commandName) => m_controller!.RemoveCommand(commandName);

    public virtual bool HasCommand(string commandName) => m_controller!.HasCommand(commandName);

    public void RegisterMultiCommand(Type commandType, params string[] commandNames)
    {
        foreach (var name in commandNames)
            RegisterCommand(name, commandType);
    }

    public void RemoveMultiCommand(params string[] commandNames)
    {
        foreach (var name in commandNames)
            RemoveCommand(name);
    }

    /// <summary>Dispatches at once, on the calling thread.</summary>
    public void SendMessageCommand(string message, object? body = null)
        => m_controller!.ExecuteCommand(new Message(message, body));

    public void AddManager(string typeName, object obj)
    {
        m_Managers.TryAdd(typeName, obj);
    }

    /// <summary>The manager under the name; one is attached to the host scene object and
    /// registered when the name is free. Its creation step runs inside this call.</summary>
    public T AddManager<T>(string typeName) where T : Component, new()
    {
        if (m_Managers.TryGetValue(typeName, out var existing))
            return (T)existing;
        var host = AppGameManager
            ?? throw new InvalidOperationException("the host scene object \"GameManager\" is missing; cannot attach " + typeName);
        var manager = host.AddComponent<T>();
        m_Managers.Add(typeName, manager);
        return manager;
    }

    public T? GetManager<T>(string typeName) where T : class
        => m_Managers.TryGetValue(typeName, out var obj) ? (T)obj : null;

    public void RemoveManager(string typeName)
    {
        if (!m_Managers.Remove(typeName, out var obj))
            return;
        if (obj is Component component)
            EngineObject.Destroy(component);
    }

    internal static void SetGameManager(GameObject host) => HostState.Current.GameManager = host;
}
