using Orvanta.Engine;
using Orvanta.Host.Core;

namespace Orvanta.Host.Services;

/// <summary>Named pools of copies of object templates, on a scene object of its own that is made
/// on first use and survives scene loads. Pools are never removed and never shrink.</summary>
public sealed class ResourcesManager : Behaviour
{
    private static ResourcesManager? mInstance
    {
        get => ServiceState.Current.Pools;
        set => ServiceState.Current.Pools = value;
    }

    private readonly Dictionary<string, Pool> poolDict = new(StringComparer.Ordinal);

    public static ResourcesManager Instance
    {
        get
        {
            if (mInstance is null || !mInstance.IsAlive || !mInstance.GameObject.IsAlive)
            {
                var go = new GameObject(nameof(ResourcesManager));
                mInstance = go.AddComponent<ResourcesManager>();
                if (World.Current is not null)
                    GameObject.DontDestroyOnLoad(go);
                else
                    Log.Warning("[ResourcesManager] You'd better ignore ResourcesManager in Editor mode");
            }
            return mInstance;
        }
    }

    /// <summary>Makes a pool unless one of that name exists: the first template given for a name wins.</summary>
    public void InitPool(string poolName, GameObject? pb, int size, PoolInflationType type)
    {
        if (poolDict.ContainsKey(poolName))
            return;
        if (pb is null)
        {
            Log.Error("[ResourcesManager] Invalide prefab name for pooling :" + poolName);
            return;
        }
        poolDict[poolName] = new Pool(poolName, pb, GameObject, size, type);
    }

    /// <summary>An idle copy from the named pool, inactive and under the pool's root; null when
    /// there is no such pool (logged only when <paramref name="autoCreate"/> is 1 or more).</summary>
    public GameObject? GetObjectFromPool(string poolName, bool autoActive, int autoCreate)
    {
        if (!poolDict.TryGetValue(poolName, out var pool))
        {
            if (autoCreate >= 1)
                Log.Error("[ResourcesManager] Invalide prefab name for pooling :" + poolName);
            return null;
        }
        return pool.NextAvailableObject(autoActive);
    }

    public void ReturnObjectToPool(GameObject? go)
    {
        var po = go?.GetComponent<PoolObject>();
        if (po is null)
            return;
        if (poolDict.TryGetValue(po.poolName, out var pool))
            pool.ReturnObjectToPool(po);
    }

    public void ReturnTransformToPool(Transform? t)
    {
        if (t is null)
            return;
        t.GameObject.SetActive(false);
        t.SetParent(null, worldPositionStays: false);
        ReturnObjectToPool(t.GameObject);
    }

    /// <summary>The pool of that name, for components that look at its counts.</summary>
    public Pool? GetPool(string poolName) => poolDict.GetValueOrDefault(poolName);
}
