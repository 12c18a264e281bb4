/*
 * Clones an object tree in passes whose order matters. CopyTree first creates every object and
 * component without lifecycle steps and records each source and copy pair in the CopyContext.
 * Component fields are then filled by reflection, with references remapped through that context,
 * and each copy's CopyFrom follows. Last, the root is attached to its parent and ActivateTree sets
 * the active flags and runs Awake and OnEnable from the top down.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Orvanta.Engine;

/// <summary>Copies an object tree with all its components. Component fields are copied by value;
/// references to objects and components of the tree are remapped to their copies; lists and
/// arrays are copied with their elements remapped; everything else (sprites, fonts, clips,
/// materials) is shared with the template.</summary>
internal static class TemplateCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();

    public static GameObject Copy(GameObject template, Transform? parent, bool worldPositionStays)
    {
        if (!template.IsAlive)
            throw new InvalidOperationException("cannot copy a destroyed object");
        var world = World.Current ?? template.World;
        var context = new CopyContext();
        var pairs = new List<(Component Source, Component Copy)>();
        var root = CopyTree(template, null, world, context, pairs);
        root.Name = template.Name + "(Clone)";

        // Waits until the whole tree exists, since a field may refer to a component created later
        // in the walk.
        foreach (var (source, copy) in pairs)
            CopyFields(source, copy, context);
        // A separate loop, so CopyFrom runs when the reflected fields of every copied component
        // are already set.
        foreach (var (source, copy) in pairs)
            copy.CopyFrom(source, context);

        if (parent is not null)
        {
            root.Transform.SetParentInternal(parent, worldPositionStays, notify: false);
        }
        // lifecycle runs once the whole tree exists, so creation steps see their remapped references
        ActivateTree(root, parent is null || parent.GameObject.ActiveInHierarchy);
        return root;
    }

    private static GameObject CopyTree(GameObject source, Transform? parent, World? world, CopyContext context,
        List<(Component, Component)> pairs)
    {
        var copy = new GameObject(source.Name, source.Transform is RectTransform, parent, world, runLifecycle: false)
        {
            Layer = source.Layer,
        };
        copy.SetActiveSelfSilently(source.ActiveSelf);
        // Stays false until ActivateTree works out the real value, so the copy does not count as
        // active while its fields are unfilled.
        copy.SetActiveInHierarchySilently(false);
        copy.Transform.CopyPlacementFrom(source.Transform);
        context.Add(source, copy);
        context.Add(source.Transform, copy.Transform);

        var components = source.Components;
        // Starts at 1 because slot 0 is taken to be the transform, which the constructor made and
        // the lines above placed and mapped.
        for (var i = 1; i < components.Count; i++)
        {
            var original = components[i];
            if (original.DestroyRequested)
                continue;
            var made = ComponentFactory.Create(original.GetType());
            copy.AddComponentInternal(made, runLifecycle: false);
            context.Add(original, made);
            pairs.Add((original, made));
        }
        foreach (var child in source.Transform.ChildList)
            CopyTree(child.GameObject, copy.Transform, world, context, pairs);
        return copy;
    }

    private static void ActivateTree(GameObject go, bool parentActive)
    {
        // A child with ActiveSelf true under an inactive parent gets false here, and its
        // behaviours do not awake yet.
        var active = parentActive && go.ActiveSelf;
        go.SetActiveInHierarchySilently(active);
        if (active)
        {
            // A snapshot, as Awake may add components. The children are listed only after these
            // hooks, so a child added by them is visited too; the lifecycle flags keep its steps
            // from repeating.
            foreach (var c in go.Components.ToArray())
            {
                if (c is Behaviour b && b.IsAlive)
                    Lifecycle.AwakeAndEnable(b);
            }
        }
        foreach (var child in go.Transform.ChildList.ToArray())
            ActivateTree(child.GameObject, active);
    }

    private static void CopyFields(Component source, Component copy, CopyContext context)
    {
        foreach (var field in s_fields.GetOrAdd(source.GetType(), CollectFields))
            field.SetValue(copy, CopyValue(field.GetValue(source), context));
    }

    /// <summary>
    /// The order of cases matters: a type with its own template copy is handled before the array
    /// and list cases. A List of three components becomes a new list of three remapped entries,
    /// while a dictionary reaches the default and is shared with the template.
    /// </summary>
    private static object? CopyValue(object? value, CopyContext context)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject obj:
                return context.Remap(obj);
            case string:
                return value;
            case Delegate:
                return null; // listeners added at run time belong to the original
            case ITemplateCopyable copyable:
                return copyable.CopyForTemplate(context);
            case Array array:
            {
                var clone = (Array)array.Clone();
                // Clone has already copied value-type elements; reference elements would still
                // point at the template's, so each goes through CopyValue.
                if (!array.GetType().GetElementType()!.IsValueType)
                {
                    for (var i = 0; i < clone.Length; i++)
                        clone.SetValue(CopyValue(array.GetValue(i), context), i);
                }
                return clone;
            }
            // Matches List<T> exactly; a class derived from it falls to the default and is shared.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var clone = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list)
                    clone.Add(CopyValue(item, context));
                return clone;
            }
            default:
                return value;
        }
    }

    private static FieldInfo[] CollectFields(Type type)
    {
        var fields = new List<FieldInfo>();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // Walks up the base types because GetFields on a derived type leaves out private fields of
        // its bases. Stopping at Component and EngineObject keeps their own state out of the copy,
        // while fields declared on Behaviour are included unless marked.
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(EngineObject); t = t.BaseType)
        {
            foreach (var f in t.GetFields(flags))
            {
                // A read-only delegate field keeps what the copy's own constructor gave it; a
                // writable one is collected and set to null by CopyValue.
                if (f.IsInitOnly && f.FieldType.IsValueType == false && typeof(Delegate).IsAssignableFrom(f.FieldType))
                    continue;
                if (f.GetCustomAttribute<NotCopiedAttribute>() is not null)
                    continue;
                fields.Add(f);
            }
        }
        return fields.ToArray();
    }
}
