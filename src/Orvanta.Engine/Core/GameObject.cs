/*
 * Keeps a scene node's components and two active flags: its own, and a cached one that also takes
 * in its ancestors. RefreshActiveInHierarchy updates the cached flag, tells Lifecycle and then
 * walks the children. Adding a component attaches it, lists it and merges its bits into two masks
 * before Lifecycle runs; removing tells Lifecycle first and rebuilds the masks afterwards.
 * Destruction has two steps: MarkTreeDestroyRequested stops frame callbacks in the tree, and
 * DestroyNow later takes the tree apart, children before parents.
 */
namespace Orvanta.Engine;

/// <summary>A node of the scene: a name, a layer, an active flag, a transform and components.</summary>
public sealed partial class GameObject : EngineObject
{
    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private int _layer;
    [NotCopied] private UI.LayoutRoles _layoutRoles;
    [NotCopied] private ComponentKinds _kinds;

    internal World? World { get; private set; }

    public GameObject(string name = "GameObject") : this(name, rect: false, parent: null) { }

    public GameObject(string name, bool rect, Transform? parent = null)
        : this(name, rect, parent, World.Current, runLifecycle: true) { }

    internal GameObject(string name, bool rect, Transform? parent, World? world, bool runLifecycle)
    {
        Name = name;
        World = world;
        var transform = rect ? new RectTransform() : new Transform();
        transform.Attach(this);
        // The transform takes index 0; DestroyNow counts on this when it stops its component loop
        // at 1.
        _components.Add(transform);
        Transform = transform;
        _activeInHierarchy = _activeSelf;
        if (parent is not null)
            transform.SetParentInternal(parent, worldPositionStays: false, notify: runLifecycle);
        else
            world?.Scene.AddRoot(this);
        // The cached flag starts out true, so under an inactive parent this turns it off. Without
        // runLifecycle that is left to the caller.
        if (parent is not null && runLifecycle)
            RefreshActiveInHierarchy();
    }

    public Transform Transform { get; private set; }

    public RectTransform? RectTransform => Transform as RectTransform;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>Layer 0 to 31, used by point-overlap masks and cameras.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            // The cast turns -1 into 4294967295, so one comparison rejects both negative values
            // and those above 31.
            if ((uint)value > 31)
                throw new ArgumentOutOfRangeException(nameof(value), value, "layer must be 0 to 31");
            _layer = value;
        }
    }

    /// <summary>Every part in layout that some component here has, enabled or not: a node
    /// without one is passed over by the layout walks at a glance.</summary>
    internal UI.LayoutRoles LayoutRoles => _layoutRoles;

    /// <summary>Every kind the canvas walks look for that some component here is.</summary>
    internal ComponentKinds Kinds => _kinds;

    // a list, not an interface: the layout, hit-test and drawing walks read it many times a frame
    internal List<Component> Components => _components;

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
            return;
        _activeSelf = active;
        // The parent is told even if the cached flag then stays the same, as it does below an
        // inactive ancestor.
        Transform.Parent?.NoteChildrenChanged();
        RefreshActiveInHierarchy();
    }

    /// <summary>Recomputes active-in-hierarchy here and below, running enable/disable steps where it changed.</summary>
    internal void RefreshActiveInHierarchy()
    {
        var parent = Transform.Parent;
        // Reading the direct parent is enough, since its cached flag already covers everything
        // above it. A node switched on below an inactive parent therefore comes out inactive.
        var now = _activeSelf && (parent is null || parent.GameObject._activeInHierarchy);
        // An unchanged result ends the walk, because the children's flags depend on nothing else
        // from above.
        if (now == _activeInHierarchy)
            return;
        // Stored before the children are visited, as each of them reads it from here.
        _activeInHierarchy = now;
        Lifecycle.OnHierarchyActiveChanged(this, now);
        var children = Transform.ChildList;
        // Count is read again on each pass, so a list that shrinks during a callback is not
        // indexed past its end.
        for (var i = 0; i < children.Count; i++)
            children[i].GameObject.RefreshActiveInHierarchy();
    }

    /// <summary>
    /// Writes the cached flag alone, with no Lifecycle step and no walk to the children, so the
    /// caller must keep the tree consistent.
    /// </summary>
    internal void SetActiveInHierarchySilently(bool value) => _activeInHierarchy = value;

    internal void SetActiveSelfSilently(bool value)
    {
        _activeSelf = value;
        Transform.Parent?.NoteChildrenChanged();
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        AddComponentInternal(component, runLifecycle: true);
        return component;
    }

    public Component AddComponent(Type type)
    {
        // Transforms are refused because the constructor has already made the one this object
        // keeps.
        if (!typeof(Component).IsAssignableFrom(type) || typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException($"{type.Name} cannot be added as a component", nameof(type));
        var component = ComponentFactory.Create(type);
        AddComponentInternal(component, runLifecycle: true);
        return component;
    }

    internal void AddComponentInternal(Component component, bool runLifecycle)
    {
        if (!IsAlive)
            throw new InvalidOperationException($"'{Name}' is destroyed");
        component.Attach(this);
        _components.Add(component);
        _layoutRoles |= component.LayoutRoles;
        _kinds |= component.Kinds;
        // Runs last, so callbacks can already find the component through this object.
        if (runLifecycle && component is Behaviour behaviour)
            Lifecycle.OnAdded(behaviour);
    }

    /// <summary>
    /// Returns the first match in list order, even if it is disabled or waiting to be destroyed.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        var list = _components;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is T found)
                return found;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c))
                return c;
        }
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var found = new List<T>();
        GetComponents(found);
        return found.ToArray();
    }

    /// <summary>
    /// Appends without clearing the list, which CollectInChildren relies on to gather a whole tree
    /// into one.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t)
                results.Add(t);
        }
    }

    /// <summary>Depth first, this object first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object hides its whole subtree, since nothing below it can be active in the
        // hierarchy.
        if (!includeInactive && !_activeInHierarchy)
            return null;
        var own = GetComponent<T>();
        if (own is not null)
            return own;
        foreach (var child in Transform.ChildList)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        CollectInChildren(results, includeInactive);
        return results.ToArray();
    }

    private void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy)
            return;
        GetComponents(results);
        foreach (var child in Transform.ChildList)
            child.GameObject.CollectInChildren(results, includeInactive);
    }

    internal int IndexOfComponent(Component component) => _components.IndexOf(component);

    /// <summary>
    /// Holds only while the copy lists its components in the template's order; a component missing
    /// from the template gives index -1 and throws.
    /// </summary>
    internal Component GetComponentAtSameIndex(Component templateComponent)
        => _components[templateComponent.GameObject.IndexOfComponent(templateComponent)];

    internal void RemoveComponent(Component component)
    {
        if (component is Transform)
            throw new InvalidOperationException("a transform goes only with its object");
        // Lifecycle is told while the component is still listed and attached.
        if (component is Behaviour behaviour)
            Lifecycle.OnRemoving(behaviour);
        _components.Remove(component);
        // The masks are rebuilt rather than having bits cleared, because another component may
        // share a bit with the removed one.
        _layoutRoles = UI.LayoutRoles.None;
        _kinds = ComponentKinds.None;
        foreach (var c in _components)
        {
            _layoutRoles |= c.LayoutRoles;
            _kinds |= c.Kinds;
        }
        // Marks the component destroyed; a Behaviour first stops its tasks.
        component.OnDetached();
    }

    /// <summary>From the moment destroy is asked for, nothing in the tree gets frame callbacks.</summary>
    internal void MarkTreeDestroyRequested()
    {
        DestroyRequested = true;
        // On a Behaviour, setting this flag recomputes Runnable to false, and that is what ends
        // its frame callbacks.
        foreach (var c in _components)
            c.DestroyRequested = true;
        foreach (var child in Transform.ChildList)
            child.GameObject.MarkTreeDestroyRequested();
    }

    internal override void DestroyNow()
    {
        if (!IsAlive)
            return;
        DestroyRequested = true;
        var children = Transform.ChildList;
        // Goes from last to first, so a child that leaves the list does not shift those still to
        // be visited.
        for (var i = children.Count - 1; i >= 0; i--)
            children[i].GameObject.DestroyNow();
        // Stops before index 0, because RemoveComponent throws for a transform; with three other
        // components it removes 3, 2 and 1.
        for (var i = _components.Count - 1; i >= 1; i--)
        {
            var component = _components[i];
            component.DestroyRequested = true;
            RemoveComponent(component);
        }
        Transform.DetachFromParentForDestroy();
        World?.Scene.RemoveRoot(this);
        // Called directly, as the transform cannot go through RemoveComponent.
        Transform.OnDetached();
        _activeInHierarchy = false;
        // Comes last, so IsAlive stays true for this object while its children and components are
        // taken down.
        MarkDestroyed();
    }

    /// <summary>Marks a root object (or the root above this one) to survive scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj)
    {
        // The flag lands on whichever object is root now; moving this one to another root later
        // does not carry it along.
        obj.Transform.Root.GameObject.SurvivesSceneLoad = true;
    }

    internal bool SurvivesSceneLoad { get; set; }

    /// <summary>An active object by name anywhere in the scene, or by a "/"-separated path from a root.</summary>
    public static GameObject? Find(string name)
    {
        var world = World.Current;
        return world?.Scene.Find(name);
    }
}
