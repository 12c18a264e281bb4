using Orvanta.Engine;

namespace Orvanta.Host.Services;

/// <summary>One named pool: idle copies kept inactive under a root object, the last one pushed
/// handed out first. The last idle copy is never handed out: new copies are made from it.</summary>
public sealed class Pool
{
    private readonly Stack<PoolObject> availableObjStack = new();
    private readonly GameObject rootObj;
    private readonly PoolInflationType inflationType;
    private readonly string poolName;
    private int objectsInUse;

    public Pool(string poolName, GameObject poolObjectPrefab, GameObject rootPoolObj, int initialCount, PoolInflationType type)
    {
        ArgumentNullException.ThrowIfNull(poolObjectPrefab);
        ArgumentNullException.ThrowIfNull(rootPoolObj);
        this.poolName = poolName;
        inflationType = type;

        rootObj = new GameObject(poolName + "Pool");
        rootObj.Transform.SetParent(rootPoolObj.Transform, worldPositionStays: false);

        var first = EngineObject.Instantiate(poolObjectPrefab);
        var po = first.GetComponent<PoolObject>() ?? first.AddComponent<PoolObject>();
        po.poolName = poolName;
        AddObjectToPool(po);

        populatePool(Math.Max(initialCount, 1));
    }

    public string PoolName => poolName;

    public GameObject RootObj => rootObj;

    public PoolInflationType InflationType => inflationType;

    public int ObjectsInUse => objectsInUse;

    public int AvailableCount => availableObjStack.Count;

    public void AddObjectToPool(PoolObject po)
    {
        var go = po.GameObject;
        go.SetActive(false);
        go.Name = poolName;
        availableObjStack.Push(po);
        po.isPooled = true;
        go.Transform.SetParent(rootObj.Transform, worldPositionStays: false);
    }

    /// <summary>Makes <paramref name="count"/> copies of the copy on top of the stack.</summary>
    public void populatePool(int count)
    {
        for (var i = 0; i < count; i++)
        {
            if (!DropDestroyedOnTop())
                return;
            var copy = EngineObject.Instantiate(availableObjStack.Peek().GameObject);
            AddObjectToPool(copy.GetComponent<PoolObject>()!);
        }
    }

    /// <summary>An idle copy, inactive and still under the pool's root whatever
    /// <paramref name="autoActive"/> says: the caller activates and places it. Null when the pool
    /// has nothing left to copy from.</summary>
    public GameObject? NextAvailableObject(bool autoActive)
    {
        DropDestroyedOnTop();
        if (availableObjStack.Count < 2)
        {
            var increment = inflationType == PoolInflationType.INCREMENT
                ? 1
                : availableObjStack.Count + Math.Max(objectsInUse, 0);
            if (increment < 1)
                return null;
            populatePool(increment);
        }

        if (!DropDestroyedOnTop())
        {
            Log.Error($"[ResourcesManager] Pool {poolName} has no idle copy left to hand out or copy from");
            return null;
        }
        var po = availableObjStack.Pop();
        objectsInUse++;
        po.isPooled = false;
        return po.GameObject;
    }

    public void ReturnObjectToPool(PoolObject po)
    {
        if (!string.Equals(poolName, po.poolName, StringComparison.Ordinal))
        {
            Log.Error($"Trying to add object to incorrect pool {po.poolName} {poolName}");
            return;
        }
        objectsInUse--;
        if (po.isPooled)
            return;
        AddObjectToPool(po);
    }

    // Idle copies destroyed from outside are forgotten; the pool goes on with the ones left.
    private bool DropDestroyedOnTop()
    {
        while (availableObjStack.Count > 0 && !IsUsable(availableObjStack.Peek()))
            availableObjStack.Pop();
        return availableObjStack.Count > 0;
    }

    private static bool IsUsable(PoolObject po) => po.IsAlive && po.GameObject.IsAlive && !po.GameObject.IsDestroying;
}
