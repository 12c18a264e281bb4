using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Orvanta.Engine;

public sealed partial class GameObject
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> s_receivers = new();

    /// <summary>Calls the operation of that name on every component that has one taking one
    /// argument (or none). A required message that nobody takes is logged as an error.</summary>
    public bool SendMessage(string methodName, object? argument = null, bool required = true)
        => SendMessage<object?>(methodName, argument, required);

    /// <summary>As <see cref="SendMessage(string, object?, bool)"/> with a typed argument: each
    /// receiver is called through a delegate compiled once per component type, name and argument
    /// type, so a message to a receiver taking that type boxes and allocates nothing.</summary>
    public bool SendMessage<T>(string methodName, T argument, bool required = true)
    {
        var delivered = false;
        // receivers may add or remove components; a count taken now keeps the walk safe
        var count = _components.Count;
        for (var i = 0; i < count && i < _components.Count; i++)
        {
            var component = _components[i];
            if (component.DestroyRequested)
                continue;
            if (component is Behaviour { Enabled: false })
                continue;
            var call = Receivers<T>.For(component.GetType(), methodName);
            if (call is null)
                continue;
            delivered = true;
            try
            {
                call(component, argument);
            }
            catch (Exception e)
            {
                Log.Exception(e is TargetInvocationException { InnerException: { } inner } ? inner : e, $"SendMessage {methodName} to {Name}");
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

    private static class Receivers<T>
    {
        private static readonly ConcurrentDictionary<(Type, string), Action<Component, T>?> s_calls = new();

        // by type first, then by name among the few a type is sent: no string is hashed per call
        private static readonly ConcurrentDictionary<Type, Entry[]> s_byType = new();

        private sealed record Entry(string Name, Action<Component, T>? Call);

        public static Action<Component, T>? For(Type type, string name)
        {
            var remembered = 0;
            if (s_byType.TryGetValue(type, out var entries))
            {
                remembered = entries.Length;
                foreach (var entry in entries)
                {
                    if (ReferenceEquals(entry.Name, name))
                        return entry.Call;
                }
                foreach (var entry in entries)
                {
                    if (string.Equals(entry.Name, name, StringComparison.Ordinal))
                        return entry.Call;
                }
            }
            var call = s_calls.TryGetValue((type, name), out var found) ? found : s_calls.GetOrAdd((type, name), Build);
            // past a few names per type the slower table serves the rest
            if (remembered < 16)
                s_byType.AddOrUpdate(type, static (_, e) => [e], static (_, old, e) => old.Length < 16 ? [.. old, e] : old, new Entry(name, call));
            return call;
        }

        private static Action<Component, T>? Build((Type Type, string Name) key)
        {
            var method = s_receivers.GetOrAdd(key, FindReceiver);
            if (method is null)
                return null;
            var parameters = method.GetParameters();
            if (parameters.Length == 1 && !parameters[0].ParameterType.IsAssignableFrom(typeof(T)))
            {
                // the argument's static type does not fit (an object carrying an int): convert at call time
                return (component, argument) => method.Invoke(component, [argument]);
            }
            var target = Expression.Parameter(typeof(Component), "component");
            var value = Expression.Parameter(typeof(T), "argument");
            var instance = Expression.Convert(target, method.DeclaringType!);
            Expression body = parameters.Length == 0
                ? Expression.Call(instance, method)
                : Expression.Call(instance, method, Expression.Convert(value, parameters[0].ParameterType));
            return Expression.Lambda<Action<Component, T>>(body, target, value).Compile();
        }
    }
}
