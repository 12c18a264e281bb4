using System.Collections.Concurrent;

namespace Orvanta.Engine.UI;

/// <summary>What part a component type plays in layout, found once per type: the layout passes
/// walk every component of every node and read this instead of asking the type each time.</summary>
[Flags]
internal enum LayoutRoles : byte
{
    None = 0,
    Element = 1,
    Group = 2,
    Controller = 4,
    SelfController = 8,
    Ignorer = 16,
}

internal static class LayoutRolesOf
{
    private static readonly ConcurrentDictionary<Type, LayoutRoles> s_byType = new();

    // only behaviours take part: a plain component with a layout interface is left out, as before
    public static LayoutRoles For(Type type) => s_byType.GetOrAdd(type, static t =>
    {
        if (!typeof(Behaviour).IsAssignableFrom(t))
            return LayoutRoles.None;
        var roles = LayoutRoles.None;
        if (typeof(ILayoutElement).IsAssignableFrom(t))
            roles |= LayoutRoles.Element;
        if (typeof(ILayoutGroup).IsAssignableFrom(t))
            roles |= LayoutRoles.Group;
        if (typeof(ILayoutController).IsAssignableFrom(t))
            roles |= LayoutRoles.Controller;
        if (typeof(ILayoutSelfController).IsAssignableFrom(t))
            roles |= LayoutRoles.SelfController;
        if (typeof(ILayoutIgnorer).IsAssignableFrom(t))
            roles |= LayoutRoles.Ignorer;
        return roles;
    });
}
