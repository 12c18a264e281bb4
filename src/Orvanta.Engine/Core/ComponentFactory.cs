using System.Collections.Concurrent;
using System.Linq.Expressions;

namespace Orvanta.Engine;

/// <summary>Makes components of a type known only at run time, through a constructor compiled once.</summary>
internal static class ComponentFactory
{
    private static readonly ConcurrentDictionary<Type, Func<Component>> s_makers = new();

    public static Component Create(Type type) => s_makers.GetOrAdd(type, Compile)();

    private static Func<Component> Compile(Type type)
    {
        if (type.GetConstructor(Type.EmptyTypes) is null)
            throw new ArgumentException($"{type.Name} needs a constructor without arguments to be a component");
        return Expression.Lambda<Func<Component>>(Expression.Convert(Expression.New(type), typeof(Component))).Compile();
    }
}
