namespace Orvanta.Engine;

/// <summary>The originals and copies of one template copy, so references inside the tree can be
/// pointed at the copies while references outside it stay as they are.</summary>
public sealed class CopyContext
{
    private readonly Dictionary<EngineObject, EngineObject> _map = new(ReferenceEqualityComparer.Instance);

    internal void Add(EngineObject original, EngineObject copy) => _map[original] = copy;

    /// <summary>The copy of an object inside the copied tree, or the object itself when it lies outside.</summary>
    public T Remap<T>(T original) where T : EngineObject
        => _map.TryGetValue(original, out var copy) ? (T)copy : original;

    public bool IsInside(EngineObject obj) => _map.ContainsKey(obj);
}
