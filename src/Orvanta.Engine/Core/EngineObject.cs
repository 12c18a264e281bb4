namespace Orvanta.Engine;

/// <summary>Base of everything the scene owns. Destroy is deferred to the end of the frame;
/// afterwards <see cref="IsAlive"/> is false and the object must not be used.</summary>
public abstract class EngineObject
{
    private string? _name = "";

    // a name written from characters stays characters until it is read as a string, so an
    // object renamed every few frames (a reel cell) allocates nothing
    [NotCopied] private char[]? _nameChars;
    [NotCopied] private int _nameLength;

    [NotCopied] private bool _destroyRequested;
    [NotCopied] private bool _destroyed;

    public string Name
    {
        get => _name ??= new string(_nameChars!, 0, _nameLength);
        set => _name = value ?? "";
    }

    /// <summary>The name as characters, without making a string of it.</summary>
    public ReadOnlySpan<char> NameSpan => _name is not null ? _name.AsSpan() : _nameChars.AsSpan(0, _nameLength);

    /// <summary>Renames the object from characters; the string is made only when someone reads <see cref="Name"/>.</summary>
    public void SetName(ReadOnlySpan<char> name)
    {
        if (name.SequenceEqual(NameSpan))
            return;
        if (_nameChars is null || _nameChars.Length < name.Length)
            _nameChars = new char[Math.Max(24, name.Length)];
        name.CopyTo(_nameChars);
        _nameLength = name.Length;
        _name = null;
    }

    /// <summary>False once the object has been destroyed (at the end of the frame it was asked for).</summary>
    public bool IsAlive => !_destroyed;

    /// <summary>True from the moment Destroy was asked for until the object is gone.</summary>
    public bool IsDestroying => DestroyRequested && !_destroyed;

    internal bool DestroyRequested
    {
        get => _destroyRequested;
        set
        {
            _destroyRequested = value;
            OnDestroyRequestChanged();
        }
    }

    private protected virtual void OnDestroyRequestChanged() { }

    internal void MarkDestroyed() => _destroyed = true;

    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || !obj.IsAlive || obj.DestroyRequested)
            return;
        obj.DestroyRequested = true;
        if (obj is GameObject go)
            go.MarkTreeDestroyRequested();
        var world = World.Current;
        if (world is null)
            obj.DestroyNow();
        else
            world.QueueDestroy(obj);
    }

    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || !obj.IsAlive)
            return;
        obj.DestroyRequested = true;
        obj.DestroyNow();
    }

    /// <summary>Copies a template tree: every component and its settings, references inside the
    /// tree pointing at the copies, references outside it (assets, other objects) shared.</summary>
    public static GameObject Instantiate(GameObject template, Transform? parent = null, bool worldPositionStays = false)
        => TemplateCopier.Copy(template, parent, worldPositionStays);

    public static T Instantiate<T>(T templateComponent, Transform? parent = null) where T : Component
    {
        var copy = TemplateCopier.Copy(templateComponent.GameObject, parent, false);
        return (T)copy.GetComponentAtSameIndex(templateComponent);
    }

    internal abstract void DestroyNow();

    public override string ToString() => $"{Name} ({GetType().Name})";
}
