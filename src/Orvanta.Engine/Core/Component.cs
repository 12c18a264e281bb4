namespace Orvanta.Engine;

/// <summary>Something attached to a scene object.</summary>
public abstract class Component : EngineObject
{
    [NotCopied] private GameObject? _gameObject;

    /// <summary>The type's part in layout, read by the layout passes.</summary>
    [NotCopied] internal readonly UI.LayoutRoles LayoutRoles;

    /// <summary>What the canvas walks look for on the type.</summary>
    [NotCopied] internal readonly ComponentKinds Kinds;

    protected Component()
    {
        var type = GetType();
        LayoutRoles = UI.LayoutRolesOf.For(type);
        Kinds = ComponentKindsOf.For(type);
    }

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("component is not attached");

    public Transform Transform => GameObject.Transform;

    internal void Attach(GameObject owner)
    {
        _gameObject = owner;
        Name = owner.Name;
    }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();

    /// <summary>Called on a fresh copy after every field was copied and remapped.</summary>
    protected internal virtual void CopyFrom(Component source, CopyContext context)
    {
    }

    internal override void DestroyNow()
    {
        if (!IsAlive)
            return;
        _gameObject?.RemoveComponent(this);
    }

    internal virtual void OnDetached()
    {
        MarkDestroyed();
    }
}
