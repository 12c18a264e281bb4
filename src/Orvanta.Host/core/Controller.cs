/*
 * Routes a message by its name to one command type or, when no command has that name, to the views
 * that asked for it. Registration fills two maps; ExecuteCommand reads them under m_syncRoot, then
 * runs the command or the views on the calling thread. Create builds each command through a
 * process-wide cache of compiled constructors.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;

namespace Orvanta.Host.Core;

/// <summary>The process-wide map from message names to command kinds and to the views that want
/// them. Any thread may dispatch; the maps are read and changed under one lock, and commands and
/// views run after it is released.</summary>
public class Controller : IController
{

    // a compiled constructor per command kind, so dispatch does not go through reflection
    private static readonly ConcurrentDictionary<Type, Func<object>> s_factories = new();

    protected readonly Lock m_syncRoot;
    protected Dictionary<string, Type> m_commandMap = null!;
    protected Dictionary<IView, List<string>> m_viewCmdMap = null!;

    protected Controller()
    {
        // The lock has to exist before the hook runs. An override of InitializeController runs
        // before the subclass's own constructor body, so it cannot rely on fields set there.
        m_syncRoot = new Lock();
#pragma warning disable CA2214 // the subclass hook runs on purpose, before anything else can see the maps
        InitializeController();
#pragma warning restore CA2214
    }

    public static Controller Instance
    {
        get
        {
            var state = HostState.Current;
            if (state.Controller is null)
            {
                // Two threads may both have seen null; the second to enter finds the controller
                // already set and keeps it.
                lock (state.ControllerGate)
                    state.Controller ??= new Controller();
            }
            return state.Controller;
        }
    }

    protected virtual void InitializeController()
    {
        m_commandMap = new Dictionary<string, Type>(StringComparer.Ordinal);
        // Views are keyed by identity, so two views that compare equal still keep separate lists.
        m_viewCmdMap = new Dictionary<IView, List<string>>(ReferenceEqualityComparer.Instance);
    }

    public virtual void RegisterCommand(string commandName, Type commandType)
    {
        // A later registration replaces the earlier one, so a name has at most one command type.
        lock (m_syncRoot)
            m_commandMap[commandName] = commandType;
    }

    public virtual void RegisterViewCommand(IView view, string[] commandNames)
    {
        lock (m_syncRoot)
        {
            if (!m_viewCmdMap.TryGetValue(view, out var names))
            {
                m_viewCmdMap[view] = new List<string>(commandNames);
                return;
            }
            foreach (var name in commandNames)
            {
                if (!names.Contains(name))
                    names.Add(name);
            }
        }
    }

    public virtual void ExecuteCommand(IMessage message)
    {
        Type? commandType = null;
        List<IView>? views = null;
        lock (m_syncRoot)
        {
            // A command hides the views: while "A" has a command, views listening for "A" are not
            // called. Matching views are copied out, so a handler may register or remove names
            // without disturbing the loop below.
            if (!m_commandMap.TryGetValue(message.Name, out commandType))
            {
                views = [];
                foreach (var (view, names) in m_viewCmdMap)
                {
                    if (names.Contains(message.Name))
                        views.Add(view);
                }
            }
        }

        if (commandType is not null)
        {
            if (Create(commandType) is ICommand command)
                command.Execute(message);
        }

        if (views is not null)
        {
            for (var i = 0; i < views.Count; i++)
                views[i].OnMessage(message);
        }
    }

    public virtual void RemoveCommand(string commandName)
    {
        lock (m_syncRoot)
            m_commandMap.Remove(commandName);
    }

    public virtual void RemoveViewCommand(IView view, string[] commandNames)
    {
        lock (m_syncRoot)
        {
            if (!m_viewCmdMap.TryGetValue(view, out var names))
                return;
            foreach (var name in commandNames)
                names.Remove(name);
        }
    }

    public virtual bool HasCommand(string commandName)
    {
        lock (m_syncRoot)
            return m_commandMap.ContainsKey(commandName);
    }

    private static object Create(Type type) => s_factories.GetOrAdd(type, Compile)();

    /// <summary>
    /// Runs at a type's first dispatch, not at registration, so an unsuitable type throws only when
    /// its message is sent. The exception is not cached and comes again with each dispatch. For
    /// StartUpCommand the result amounts to () =&gt; (object)new StartUpCommand().
    /// </summary>
    private static Func<object> Compile(Type type)
    {
        if (type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
            throw new InvalidOperationException(type.Name + " cannot be made without arguments");
        return Expression.Lambda<Func<object>>(Expression.Convert(Expression.New(type), typeof(object))).Compile();
    }

}
