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

    /// <summary>An element whose calculation steps do something (a group totalling its children);
    /// the others only answer size questions and are not asked to calculate.</summary>
    Calculates = 32,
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
        {
            roles |= LayoutRoles.Element;
            if (HasCalculationSteps(t))
                roles |= LayoutRoles.Calculates;
        }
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

    // an empty method body is a single return; anything longer, or a body that cannot be read, counts
    private static bool HasCalculationSteps(Type type)
    {
        var map = type.GetInterfaceMap(typeof(ILayoutElement));
        for (var i = 0; i < map.InterfaceMethods.Length; i++)
        {
            var name = map.InterfaceMethods[i].Name;
            if (name != nameof(ILayoutElement.CalculateLayoutInputHorizontal) && name != nameof(ILayoutElement.CalculateLayoutInputVertical))
                continue;
            var il = map.TargetMethods[i].GetMethodBody()?.GetILAsByteArray();
            if (il is null || !IsEmptyBody(il))
                return true;
        }
        return false;
    }

    // "ret", or "nop; ret" in a debug build
    private static bool IsEmptyBody(byte[] il) => il is [0x2A] or [0x00, 0x2A];
}
