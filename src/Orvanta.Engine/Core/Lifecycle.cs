/*
 * Takes behaviours through Awake, OnEnable, OnDisable and OnDestroy, with the Awoken and
 * EnabledCalled flags on each behaviour deciding which steps are still due. Adding, activating and
 * enabling lead to Enable; deactivating, disabling and removing lead to Disable. Each flag is set
 * before its hook runs, and hooks go through Guard, which logs an exception so that the remaining
 * steps still happen. HookScanner finds by reflection which frame hooks a type overrides and
 * caches the answer per type.
 */
namespace Orvanta.Engine;

/// <summary>The creation, enable and disable steps of behaviours, in one place so every path
/// (add, activate, enable, copy, destroy) runs them the same way.</summary>
internal static class Lifecycle
{
    public static void OnAdded(Behaviour b)
    {
        if (b.GameObject.ActiveInHierarchy)
            AwakeAndEnable(b);
    }

    public static void AwakeAndEnable(Behaviour b)
    {
        if (!b.Awoken)
        {
            // Set before Awake runs, so an Awake that leads back here, say by activating its own
            // object, does not run a second time.
            b.Awoken = true;
            b.Hooks = HookScanner.For(b.GetType());
            Guard(b, static x => x.Awake(), "Awake");
        }
        // Checked after Awake, which may have disabled the behaviour, asked for its destruction,
        // deactivated its object or already caused OnEnable.
        if (b.Enabled && !b.EnabledCalled && !b.DestroyRequested && b.GameObject.ActiveInHierarchy)
            Enable(b);
    }

    public static void SetEnabledState(Behaviour b, bool enabled)
    {
        // Compares with EnabledCalled, so asking for the state already reached runs no hook.
        if (enabled && !b.EnabledCalled)
            Enable(b);
        else if (!enabled && b.EnabledCalled)
            Disable(b);
    }

    private static void Enable(Behaviour b)
    {
        b.EnabledCalled = true;
        // Registration comes before OnEnable; without a world it is skipped, yet OnEnable still
        // runs.
        b.GameObject.World?.Register(b);
        Guard(b, static x => x.OnEnable(), "OnEnable");
    }

    private static void Disable(Behaviour b)
    {
        b.EnabledCalled = false;
        Guard(b, static x => x.OnDisable(), "OnDisable");
    }

    public static void OnHierarchyActiveChanged(GameObject go, bool active)
    {
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || b.DestroyRequested && b.IsAlive == false)
                continue;
            if (active)
            {
                AwakeAndEnable(b);
            }
            else
            {
                // an inactive object's tasks end, as they would with their owner
                b.StopAllTasks();
                if (b.EnabledCalled)
                    Disable(b);
            }
        }
    }

    public static void OnRemoving(Behaviour b)
    {
        b.StopAllTasks();
        if (b.EnabledCalled)
            Disable(b);
        // A behaviour that never awoke, because its object was never active, gets no OnDestroy.
        if (b.Awoken)
            Guard(b, static x => x.OnDestroy(), "OnDestroy");
    }

    public static void Guard(Behaviour b, Action<Behaviour> step, string stepName)
    {
        try
        {
            step(b);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{stepName} of {b.GetType().Name} on '{b.Name}'");
        }
    }
}

internal static class HookScanner
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, BehaviourHooks> s_cache = new();

    public static BehaviourHooks For(Type type) => s_cache.GetOrAdd(type, Scan);

    private static BehaviourHooks Scan(Type type)
    {
        var hooks = BehaviourHooks.None;
        if (Overrides(type, nameof(Behaviour.Update)))
            hooks |= BehaviourHooks.Update;
        if (Overrides(type, nameof(Behaviour.LateUpdate)))
            hooks |= BehaviourHooks.LateUpdate;
        if (Overrides(type, nameof(Behaviour.FixedUpdate)))
            hooks |= BehaviourHooks.FixedUpdate;
        if (Overrides(type, nameof(Behaviour.OnFocus)))
            hooks |= BehaviourHooks.Focus;
        if (Overrides(type, nameof(Behaviour.OnBackground)))
            hooks |= BehaviourHooks.Background;
        return hooks;
    }

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
        // Reflection finds the most derived version, so an override inherited from a class between
        // this type and Behaviour counts too.
        return method is not null && method.DeclaringType != typeof(Behaviour);
    }
}
