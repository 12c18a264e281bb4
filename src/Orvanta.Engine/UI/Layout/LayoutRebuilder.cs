using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Orvanta.Engine.UI;

/// <summary>Rebuilds the layout under one root rectangle: sizes are gathered children first,
/// then rectangles are placed parents first, horizontally and then vertically.</summary>
public sealed class LayoutRebuilder : ICanvasElement
{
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

    // the elements and controllers of one rebuild in the order the passes take them; a rebuild
    // run from inside another (a scroll view laying out its content) takes the next set
    private sealed class Passes
    {
        // kept as components: no interface cast on the way in, one reinterpretation on the way out
        public readonly List<Component> Elements = new(32);
        public readonly List<Component> Controllers = new(16);
    }

    [ThreadStatic] private static List<Passes>? t_passes;
    [ThreadStatic] private static int t_depth;

    /// <summary>Sizes are gathered children first, then rectangles placed parents first,
    /// horizontally and then vertically. Who takes part is found in one walk: an element is asked
    /// only below a group (only a group reads what its children report) and a controller only
    /// below a controller.</summary>
    private static void RebuildNow(RectTransform root)
    {
        var stack = t_passes ??= [];
        if (t_depth == stack.Count)
            stack.Add(new Passes());
        var passes = stack[t_depth++];
        try
        {
            Collect(root, passes, calculate: true, control: true);
            var elements = CollectionsMarshal.AsSpan(passes.Elements);
            var controllers = CollectionsMarshal.AsSpan(passes.Controllers);
            foreach (var e in elements)
            {
                if (Active(e))
                    Unsafe.As<ILayoutElement>(e).CalculateLayoutInputHorizontal();
            }
            foreach (var c in controllers)
            {
                if (Active(c))
                    Unsafe.As<ILayoutController>(c).SetLayoutHorizontal();
            }
            foreach (var e in elements)
            {
                if (Active(e))
                    Unsafe.As<ILayoutElement>(e).CalculateLayoutInputVertical();
            }
            foreach (var c in controllers)
            {
                if (Active(c))
                    Unsafe.As<ILayoutController>(c).SetLayoutVertical();
            }
        }
        finally
        {
            passes.Elements.Clear();
            passes.Controllers.Clear();
            t_depth--;
        }
    }

    private static void Collect(RectTransform rect, Passes passes, bool calculate, bool control)
    {
        var go = rect.GameObject;
        if (go.LayoutRoles == LayoutRoles.None || !go.ActiveInHierarchy)
            return;
        var components = go.Components;
        var roles = LayoutRoles.None;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i].LayoutRoles != LayoutRoles.None && Active(components[i]))
                roles |= components[i].LayoutRoles;
        }
        // a subtree without elements or groups has nothing to report
        calculate &= (roles & (LayoutRoles.Element | LayoutRoles.Group)) != 0;
        control &= (roles & (LayoutRoles.Controller | LayoutRoles.SelfController)) != 0;
        if (!calculate && !control)
            return;
        if (control)
        {
            // self-sizing controllers first: groups then place children inside the final size
            for (var i = 0; i < components.Count; i++)
            {
                if (Has(components[i], LayoutRoles.SelfController))
                    passes.Controllers.Add(components[i]);
            }
            for (var i = 0; i < components.Count; i++)
            {
                if ((components[i].LayoutRoles & (LayoutRoles.Controller | LayoutRoles.SelfController)) == LayoutRoles.Controller
                    && Active(components[i]))
                    passes.Controllers.Add(components[i]);
            }
        }
        // what the children report is read only by a group here; below anything else (a list's
        // cells with their texts) it would be worked out for no one
        var childrenCalculate = calculate && (roles & LayoutRoles.Group) != 0;
        if (childrenCalculate || control)
        {
            var children = rect.ChildList;
            for (var i = 0; i < children.Count; i++)
            {
                if (children[i] is RectTransform child)
                    Collect(child, passes, childrenCalculate, control);
            }
        }
        if (calculate && (roles & LayoutRoles.Calculates) != 0)
        {
            for (var i = 0; i < components.Count; i++)
            {
                if (Has(components[i], LayoutRoles.Calculates))
                    passes.Elements.Add(components[i]);
            }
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
        registry.RegisterCanvasElementForLayoutRebuild(CanvasUpdateRegistry.RebuilderFor(root));
    }

    /// <summary>Runs the layout of this rectangle and everything below it now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect) => RebuildNow(rect);

    private static bool HasActiveGroup(RectTransform rect)
    {
        if ((rect.GameObject.LayoutRoles & LayoutRoles.Group) == 0 || !rect.GameObject.ActiveInHierarchy)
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
        if ((rect.GameObject.LayoutRoles & LayoutRoles.Controller) == 0)
            return false;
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
