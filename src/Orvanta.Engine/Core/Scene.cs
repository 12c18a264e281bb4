/*
 * Holds the root objects in order, swaps them on a scene load and finds objects by name or path.
 * The order matters to lookups, since Find tries roots from first to last and returns the first
 * match. Only objects active in the hierarchy can be found.
 */
namespace Orvanta.Engine;

/// <summary>The roots of the running scene. Loading a scene replaces every root that was not
/// marked to survive scene loads.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = [];

    public string Name { get; private set; } = "Untitled";

    public IReadOnlyList<GameObject> Roots => _roots;

    internal void AddRoot(GameObject go)
    {
        if (!_roots.Contains(go))
            _roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    internal int IndexOfRoot(GameObject go) => _roots.IndexOf(go);

    internal void MoveRoot(GameObject go, int index)
    {
        if (!_roots.Remove(go))
            return;
        // The index applies to the list after removal: moving A in [A, B, C] to 5 clamps to 2 and
        // gives [B, C, A].
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }

    /// <summary>Destroys every root not marked to survive, then lets the caller build the new scene.</summary>
    public void Load(string name, Action? build = null)
    {
        // Loops over a snapshot, because destroying a root can change the list, and that would
        // make a foreach over it throw.
        foreach (var root in _roots.ToArray())
        {
            if (!root.SurvivesSceneLoad)
                EngineObject.DestroyImmediate(root);
        }
        Name = name;
        build?.Invoke();
    }

    public GameObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            // "/Menu/Panel/Ok" looks for a root "Menu" and passes "Panel/Ok" to its transform;
            // "/Menu" matches roots only. Roots sharing a name are tried in turn.
            var trimmed = name.TrimStart('/');
            var slash = trimmed.IndexOf('/');
            var rootName = slash < 0 ? trimmed : trimmed[..slash];
            foreach (var root in _roots)
            {
                if (root.Name != rootName || !root.ActiveInHierarchy)
                    continue;
                var found = slash < 0 ? root.Transform : root.Transform.Find(trimmed[(slash + 1)..]);
                if (found is not null && found.GameObject.ActiveInHierarchy)
                    return found.GameObject;
            }
            return null;
        }
        foreach (var root in _roots)
        {
            var found = FindIn(root, name);
            if (found is not null)
                return found;
        }
        return null;
    }

    private static GameObject? FindIn(GameObject go, string name)
    {
        // Depth first, parent before children; an inactive object hides its whole subtree.
        if (!go.ActiveInHierarchy)
            return null;
        if (go.NameSpan.SequenceEqual(name))
            return go;
        foreach (var child in go.Transform.ChildList)
        {
            var found = FindIn(child.GameObject, name);
            if (found is not null)
                return found;
        }
        return null;
    }
}
