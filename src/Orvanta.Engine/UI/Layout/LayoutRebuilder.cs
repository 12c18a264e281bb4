using System.Runtime.CompilerServices;

namespace Orvanta.Engine.UI;

/// <summary>Rebuilds the layout under one root rectangle: sizes are gathered children first,
/// then rectangles are placed parents first, horizontally and then vertically.</summary>
public sealed class LayoutRebuilder : ICanvasElement
{
    private static readonly Action<ILayoutElement> s_inputHorizontal = static e => e.CalculateLayoutInputHorizontal();
    private static readonly Action<ILayoutElement> s_inputVertical = static e => e.CalculateLayoutInputVertical();
    private static readonly Action<ILayoutController> s_setHorizontal = static c => c.SetLayoutHorizontal();
    private static readonly Action<ILayoutController> s_setVertical = static c => c.SetLayoutVertical();

    private readonly RectTransform _root;

    internal LayoutRebuilder(RectTransform root) => _root = root;

    public Transform Transform => _root;

    public bool IsDestroyed() => !_root.IsAlive || _root.IsDestroying;

    public void Rebuild(CanvasUpdate executing)
    {
        if (executing != CanvasUpdate.Layout || IsDestroyed())
            return;
        RebuildNow(_root);
    }

    public void LayoutComplete() { }

    public void GraphicUpdateComplete() { }

    private static void RebuildNow(RectTransform root)
    {
        PerformLayoutCalculation(root, s_inputHorizontal);
        PerformLayoutControl(root, s_setHorizontal);
        PerformLayoutCalculation(root, s_inputVertical);
        PerformLayoutControl(root, s_setVertical);
    }

    private static void PerformLayoutControl(RectTransform rect, Action<ILayoutController> action)
    {
        if (!rect.GameObject.ActiveInHierarchy)
            return;
        var components = rect.GameObject.Components;
        var any = false;
        // self-sizing controllers first: groups then place children inside the final size
        for (var i = 0; i < components.Count; i++)
        {
            if (Has(components[i], LayoutRoles.SelfController))
            {
                any = true;
                action(Unsafe.As<ILayoutController>(components[i]));
            }
        }
        for (var i = 0; i < components.Count; i++)
        {
            if ((components[i].LayoutRoles & (LayoutRoles.Controller | LayoutRoles.SelfController)) == LayoutRoles.Controller
                && Active(components[i]))
            {
                any = true;
                action(Unsafe.As<ILayoutController>(components[i]));
            }
        }
        if (!any)
            return;
        var children = rect.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i] is RectTransform child)
                PerformLayoutControl(child, action);
        }
    }

    private static void PerformLayoutCalculation(RectTransform rect, Action<ILayoutElement> action)
    {
        if (!rect.GameObject.ActiveInHierarchy)
            return;
        var components = rect.GameObject.Components;
        var hasElement = false;
        var hasGroup = false;
        for (var i = 0; i < components.Count; i++)
        {
            var roles = components[i].LayoutRoles;
            if ((roles & (LayoutRoles.Element | LayoutRoles.Group)) == 0 || !Active(components[i]))
                continue;
            hasElement |= (roles & LayoutRoles.Element) != 0;
            hasGroup |= (roles & LayoutRoles.Group) != 0;
        }
        // a subtree without elements or groups has nothing to report
        if (!hasElement && !hasGroup)
            return;
        // what the children report is read only by a group here; below anything else (a list's
        // cells with their texts) it would be worked out for no one
        if (hasGroup)
        {
            var children = rect.ChildList;
            for (var i = 0; i < children.Count; i++)
            {
                if (children[i] is RectTransform child)
                    PerformLayoutCalculation(child, action);
            }
        }
        for (var i = 0; i < components.Count; i++)
        {
            if (Has(components[i], LayoutRoles.Element))
                action(Unsafe.As<ILayoutElement>(components[i]));
        }
    }

    /// <summary>Marks a rectangle's layout for the next canvas rebuild: the root is the top-most
    /// layout group above it, so a change inside nested groups relayouts them all.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        if (!rect.IsAlive)
            return;
        var root = rect;
        for (var parent = rect.Parent as RectTransform; parent is not null && HasActiveGroup(parent); parent = parent.Parent as RectTransform)
            root = parent;
        if (ReferenceEquals(root, rect) && !HasActiveController(rect))
            return;
        // objects made outside a world have no rebuilds to take part in
        if (World.For(rect.GameObject)?.Canvases is not { } registry)
            return;
        registry.RegisterCanvasElementForLayoutRebuild(registry.RebuilderFor(root));
    }

    /// <summary>Runs the layout of this rectangle and everything below it now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect) => RebuildNow(rect);

    private static bool HasActiveGroup(RectTransform rect)
    {
        if (!rect.GameObject.ActiveInHierarchy)
            return false;
        var components = rect.GameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (Has(components[i], LayoutRoles.Group))
                return true;
        }
        return false;
    }

    private static bool HasActiveController(RectTransform rect)
    {
        var components = rect.GameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (Has(components[i], LayoutRoles.Controller))
                return true;
        }
        return false;
    }

    /// <summary>An active behaviour with that part in layout (the roles are only set on behaviours).</summary>
    internal static bool Has(Component component, LayoutRoles role)
        => (component.LayoutRoles & role) != 0 && Active(component);

    private static bool Active(Component component) => Unsafe.As<Behaviour>(component).IsActiveAndEnabled;

    public override string ToString() => $"layout of {_root.Name}";
}
