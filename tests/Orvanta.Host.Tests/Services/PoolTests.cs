/*
 * Checks the named object pools kept by ResourcesManager: how many copies InitPool makes, when a
 * pool grows, and what happens on return, on misuse and after outside destruction. InitPool ties a
 * name to a template, GetObjectFromPool hands out a copy, and a return finds its pool through the
 * name in the copy's PoolObject. A pool grows when a request finds one idle copy left, so it does
 * not run empty. AvailableCount covers idle copies, whereas the root's child count also includes
 * copies in use until a caller moves them elsewhere.
 */
using Orvanta.Engine;
using Orvanta.Host.Services;

namespace Orvanta.Host.Tests.Services;

public sealed class PoolTests : HostFixture
{
    /// <summary>A cell template with a child and a marker component, as the reel cells are.</summary>
    private static GameObject Template(string name)
    {
        // Only the "label" child is added here; it lets a test recognise which template a copy
        // came from. The PoolObject read from copies later is put there by the pool.
        var go = new GameObject(name);
        _ = new GameObject("label", rect: false, go.Transform);
        return go;
    }

    private static List<GameObject> Take(string pool, int count)
    {
        // Results are stored without a null check, so the pool has to be set up with InitPool
        // before this is called.
        var taken = new List<GameObject>();
        for (var i = 0; i < count; i++)
            taken.Add(ResourcesManager.Instance.GetObjectFromPool(pool, autoActive: true, autoCreate: 1)!);
        return taken;
    }

    [Fact]
    public void DoublingPoolOfFiveHoldsSixAndGrowsBySixOnTheSixthRequest()
    {
        var manager = ResourcesManager.Instance;
        manager.InitPool("cell", Template("cellTemplate"), 5, PoolInflationType.DOUBLE);
        var pool = manager.GetPool("cell")!;

        Assert.Equal("cellPool", pool.RootObj.Name);
        Assert.Same(manager.GameObject.Transform, pool.RootObj.Transform.Parent);
        Assert.Equal(6, pool.AvailableCount);
        Assert.Equal(6, pool.RootObj.Transform.ChildCount);

        // Five of the six copies go out and one stays idle. That alone does not cause growth; the
        // next request does.
        var taken = Take("cell", 5);
        Assert.Equal(1, pool.AvailableCount);
        Assert.Equal(6, pool.RootObj.Transform.ChildCount);

        // With one idle and five in use, the pool adds 1 + 5 = 6 copies before it hands one out.
        // That makes 12 in all, of which 6 are in use and 6 idle.
        var sixth = manager.GetObjectFromPool("cell", autoActive: true, autoCreate: 0)!;
        Assert.Equal(12, pool.RootObj.Transform.ChildCount); // grew by 1 idle + 5 in use
        Assert.Equal(6, pool.AvailableCount);
        Assert.Equal(6, pool.ObjectsInUse);

        // handed out as they sat in the pool, whatever autoActive said
        foreach (var go in taken.Append(sixth))
        {
            Assert.False(go.ActiveSelf);
            Assert.Same(pool.RootObj.Transform, go.Transform.Parent);
            Assert.False(go.GetComponent<PoolObject>()!.isPooled);
            Assert.Equal("cell", go.GetComponent<PoolObject>()!.poolName);
            Assert.NotNull(go.Transform.Find("label"));
        }
        // No copy was handed out twice, not even across the growth step.
        Assert.Equal(6, taken.Append(sixth).Distinct().Count());
    }

    /// <summary>
    /// The first fill is the requested size, counted as at least 1, plus one spare: 0 and 1 both
    /// give 2, and 3 gives 4.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 2)]
    [InlineData(3, 4)]
    public void IncrementPoolAddsOneCopyPerRequestOnceDownToItsLast(int size, int firstCount)
    {
        var manager = ResourcesManager.Instance;
        manager.InitPool("coin", Template("coinTemplate"), size, PoolInflationType.INCREMENT);
        var pool = manager.GetPool("coin")!;
        Assert.Equal(firstCount, pool.AvailableCount);

        // Takes all but one copy, which brings the pool to the point of growth without triggering
        // it.
        Take("coin", firstCount - 1);
        Assert.Equal(1, pool.AvailableCount);
        // Each request now adds one copy and takes one, so the idle count stays at 1 while the
        // total rises. For size 3 the totals are 5, 6 and 7.
        for (var i = 1; i <= 3; i++)
        {
            Assert.NotNull(manager.GetObjectFromPool("coin", false, 0));
            Assert.Equal(1, pool.AvailableCount);
            Assert.Equal(firstCount + i, pool.RootObj.Transform.ChildCount);
        }
    }

    [Fact]
    public void SecondInitPoolForTheSameNameKeepsTheFirstTemplate()
    {
        var manager = ResourcesManager.Instance;
        manager.InitPool("gem", Template("red"), 1, PoolInflationType.INCREMENT);
        var other = new GameObject("blue");
        _ = new GameObject("sparkle", rect: false, other.Transform);
        // Differs from the first call in template, size and growth type, so the checks below would
        // show if any of the three were taken over.
        manager.InitPool("gem", other, 9, PoolInflationType.DOUBLE);

        var pool = manager.GetPool("gem")!;
        Assert.Equal(PoolInflationType.INCREMENT, pool.InflationType);
        // Size 1 plus the spare gives 2; the second call's size of 9 would have given 10.
        Assert.Equal(2, pool.AvailableCount);
        var go = manager.GetObjectFromPool("gem", true, 0)!;
        Assert.NotNull(go.Transform.Find("label"));
        Assert.Null(go.Transform.Find("sparkle"));
    }

    [Fact]
    public void ObjectReturnedTwiceIsPushedOnceAndGrowthCountsInUseFromZero()
    {
        var manager = ResourcesManager.Instance;
        manager.InitPool("chip", Template("chip"), 1, PoolInflationType.DOUBLE);
        var pool = manager.GetPool("chip")!;
        var go = manager.GetObjectFromPool("chip", true, 0)!;
        Assert.Equal(1, pool.AvailableCount);

        // The first return raises the idle copies from 1 to 2, and the repeats leave them there.
        // The in-use count drops with all three calls: 1 - 3 = -2.
        manager.ReturnObjectToPool(go);
        manager.ReturnObjectToPool(go);
        manager.ReturnObjectToPool(go);
        Assert.Equal(2, pool.AvailableCount);
        Assert.Equal(-2, pool.ObjectsInUse);

        Assert.NotNull(manager.GetObjectFromPool("chip", true, 0));
        // Taking a copy adds one to the in-use count, -2 + 1 = -1, and leaves one idle.
        Assert.Equal(-1, pool.ObjectsInUse);
        // one idle left and a negative count: doubling still adds the idle one's worth
        Assert.NotNull(manager.GetObjectFromPool("chip", true, 0));
        // The negative count is taken as 0, so growth adds 1 + 0 = 1 copy; of the two idle ones,
        // one is handed out.
        Assert.Equal(1, pool.AvailableCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ReturnedObjectTakesThePoolNameAndGoesBackUnderTheRoot(bool throughTransform)
    {
        var manager = ResourcesManager.Instance;
        manager.InitPool("symbol", Template("symbolTemplate"), 2, PoolInflationType.INCREMENT);
        var pool = manager.GetPool("symbol")!;
        var go = manager.GetObjectFromPool("symbol", true, 0)!;
        // The copy is moved to another parent, activated and renamed, so that each thing the
        // return must undo starts out different. Activation matters because copies leave the pool
        // inactive.
        var reel = new GameObject("reel");
        go.Transform.SetParent(reel.Transform, worldPositionStays: false);
        go.SetActive(true);
        go.Name = "cell 7";

        // Both entry points, by transform and by object, must end in the same state.
        if (throughTransform)
            manager.ReturnTransformToPool(go.Transform);
        else
            manager.ReturnObjectToPool(go);

        Assert.Equal("symbol", go.Name);
        Assert.Same(pool.RootObj.Transform, go.Transform.Parent);
        Assert.Equal(0, reel.Transform.ChildCount);
        Assert.False(go.ActiveSelf);
        Assert.True(go.GetComponent<PoolObject>()!.isPooled);
        Assert.Equal(0, pool.ObjectsInUse);
    }

    [Fact]
    public void UnknownPoolsAndBadTemplatesAreRefusedWithTheirLogLines()
    {
        var manager = ResourcesManager.Instance;
        // With autoCreate at 0, an unknown name quietly gives null. With 1, the manager tries to
        // set up a pool from a prefab of that name, logs the failure and registers nothing.
        Assert.Null(manager.GetObjectFromPool("nothing", true, 0));
        Assert.False(Log.Contains("Invalide prefab name"));
        Assert.Null(manager.GetObjectFromPool("nothing", true, 1));
        Assert.True(Log.Contains("[ResourcesManager] Invalide prefab name for pooling :nothing"));
        Assert.Null(manager.GetPool("nothing"));

        // A null template is refused with the same log line, and the name stays free.
        manager.InitPool("none", null, 3, PoolInflationType.DOUBLE);
        Assert.Null(manager.GetPool("none"));
        Assert.True(Log.Contains("[ResourcesManager] Invalide prefab name for pooling :none"));

        // objects that are not pooled, or name no pool, are ignored
        manager.ReturnObjectToPool(new GameObject("stray"));
        var orphan = new GameObject("orphan");
        orphan.AddComponent<PoolObject>().poolName = "gone";
        manager.ReturnObjectToPool(orphan);
        // A return that was carried out would have renamed the object to its pool's name, so the
        // kept name shows that this one was ignored.
        Assert.Equal("orphan", orphan.Name);

        manager.InitPool("a", Template("a"), 1, PoolInflationType.INCREMENT);
        manager.InitPool("b", Template("b"), 1, PoolInflationType.INCREMENT);
        var fromA = manager.GetObjectFromPool("a", true, 0)!;
        // Calls the pool directly, past the manager's lookup by name, to reach the pool's own
        // check. The copy from "a" is logged and not added: "b" keeps its 2 idle copies.
        manager.GetPool("b")!.ReturnObjectToPool(fromA.GetComponent<PoolObject>()!);
        Assert.True(Log.Contains("Trying to add object to incorrect pool a b"));
        Assert.Equal(2, manager.GetPool("b")!.AvailableCount);
    }

    [Fact]
    public void InstanceIsOneLongLivedObjectMadeAgainOnlyAfterItIsGone()
    {
        var first = ResourcesManager.Instance;
        Assert.Same(first, ResourcesManager.Instance);
        Assert.Equal("ResourcesManager", first.GameObject.Name);
        Assert.Null(first.GameObject.Transform.Parent);

        // Destroyed on the spot, with no frame needed, so the next read of Instance finds the old
        // object dead and makes a new one.
        EngineObject.DestroyImmediate(first.GameObject);
        var second = ResourcesManager.Instance;
        Assert.NotSame(first, second);
        Assert.True(second.IsAlive);
    }

    [Fact]
    public void IdleCopyDestroyedFromOutsideIsSkipped()
    {
        var manager = ResourcesManager.Instance;
        manager.InitPool("tile", Template("tile"), 2, PoolInflationType.INCREMENT);
        var pool = manager.GetPool("tile")!;
        // Size 2 gives three idle copies. One of them is destroyed without the pool being told, so
        // the pool still holds a reference to a dead object.
        EngineObject.DestroyImmediate(pool.RootObj.Transform.GetChild(pool.RootObj.Transform.ChildCount - 1).GameObject);

        var go = manager.GetObjectFromPool("tile", true, 0);
        Assert.NotNull(go);
        Assert.True(go.IsAlive);
    }
}
