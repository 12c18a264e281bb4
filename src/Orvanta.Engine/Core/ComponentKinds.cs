using System.Collections.Concurrent;

namespace Orvanta.Engine;

/// <summary>What the canvas's drawing and hit-test walks look for on a component, worked out once
/// per type, so that the walks over every object each frame test a bit instead of casting.</summary>
[Flags]
internal enum ComponentKinds : byte
{
    None = 0,
    Graphic = 1,
    Clipper = 2,
    Mask = 4,
}

internal static class ComponentKindsOf
{
    private static readonly ConcurrentDictionary<Type, ComponentKinds> s_byType = new();

    public static ComponentKinds For(Type type) => s_byType.GetOrAdd(type, static t =>
    {
        var kinds = ComponentKinds.None;
        if (typeof(UI.Graphic).IsAssignableFrom(t))
            kinds |= ComponentKinds.Graphic;
        if (typeof(UI.IClipper).IsAssignableFrom(t))
            kinds |= ComponentKinds.Clipper;
        if (typeof(UI.Mask).IsAssignableFrom(t))
            kinds |= ComponentKinds.Mask;
        return kinds;
    });
}
