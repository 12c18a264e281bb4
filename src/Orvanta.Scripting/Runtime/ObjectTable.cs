namespace Orvanta.Scripting;

/// <summary>Host objects held for Lua. Each userdata carries a slot number; the slot is freed by
/// the userdata's finaliser. Slots are reused through a free list, so add, get and release are
/// O(1) and allocate nothing once the arrays have grown. One live userdata per object is kept
/// through the identity map, so the same object pushed twice is the same Lua value.</summary>
public sealed class ObjectTable
{
    private object?[] _slots = new object?[256];
    private int[] _nextFree = new int[256];
    private int _freeHead = -1;
    private int _used;
    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);

    /// <summary>Objects currently held for Lua.</summary>
    public int Count { get; private set; }

    internal bool TryGetHandle(object obj, out int handle) => _ids.TryGetValue(obj, out handle);

    internal int Add(object obj)
    {
        int h;
        if (_freeHead >= 0)
        {
            h = _freeHead;
            _freeHead = _nextFree[h];
        }
        else
        {
            if (_used == _slots.Length)
            {
                Array.Resize(ref _slots, _slots.Length * 2);
                Array.Resize(ref _nextFree, _nextFree.Length * 2);
            }
            h = _used++;
        }
        _slots[h] = obj;
        _ids[obj] = h;
        Count++;
        return h;
    }

    internal object? Get(int handle) => (uint)handle < (uint)_used ? _slots[handle] : null;

    internal void Release(int handle)
    {
        if ((uint)handle >= (uint)_used || _slots[handle] is not { } obj)
            return;
        _slots[handle] = null;
        _nextFree[handle] = _freeHead;
        _freeHead = handle;
        Count--;
        // a newer userdata may already stand for this object
        if (_ids.TryGetValue(obj, out var current) && current == handle)
            _ids.Remove(obj);
    }

    internal void Clear()
    {
        Array.Clear(_slots);
        _ids.Clear();
        _freeHead = -1;
        _used = 0;
        Count = 0;
    }
}
