using System.Collections.Concurrent;
using System.Reflection;

namespace Orvanta.Engine;

public sealed partial class GameObject
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> s_receivers = new();

    /// <summary>Calls the operation of that name on every component that has one taking one
    /// argument (or none). A required message that nobody takes is logged as an error.</summary>
    public bool SendMessage(string methodName, object? argument = null, bool required = true)
    {
        var delivered = false;
        // receivers may add or remove components; walk a copy
        foreach (var component in _components.ToArray())
        {
            if (component.DestroyRequested)
                continue;
            if (component is Behaviour { Enabled: false })
                continue;
            var method = s_receivers.GetOrAdd((component.GetType(), methodName), FindReceiver);
            if (method is null)
                continue;
            delivered = true;
            try
            {
                var parameters = method.GetParameters();
                method.Invoke(component, parameters.Length == 0 ? null : [argument]);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                Log.Exception(e.InnerException, $"SendMessage {methodName} to {Name}");
            }
        }
        if (!delivered && required)
            Log.Error($"SendMessage {methodName} has no receiver! ({Name})");
        return delivered;
    }

    private static MethodInfo? FindReceiver((Type Type, string Name) key)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = key.Type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name == key.Name && m.GetParameters().Length <= 1)
                    return m;
            }
        }
        return null;
    }
}
