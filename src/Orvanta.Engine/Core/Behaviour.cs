namespace Orvanta.Engine;

/// <summary>A component with lifecycle and per-frame callbacks. The creation step
/// (<see cref="Awake"/>) runs once the object is first active; <see cref="Start"/> runs once,
/// just before the first <see cref="Update"/>.</summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    [NotCopied] internal bool Awoken;
    [NotCopied] private bool _started;
    [NotCopied] private bool _enabledCalled;

    /// <summary>Started, enabled and not being destroyed: the one flag the frame loop reads.</summary>
    [NotCopied] internal bool Runnable;
    [NotCopied] internal bool InWorldLists;
    [NotCopied] internal BehaviourHooks Hooks;
    [NotCopied] internal List<FrameTask>? Tasks;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            RefreshRunnable();
            if (Awoken && GameObjectOrNull?.ActiveInHierarchy == true)
                Lifecycle.SetEnabledState(this, value);
        }
    }

    public bool IsActiveAndEnabled => _enabled && _enabledCalled && !DestroyRequested;

    internal bool Started
    {
        get => _started;
        set
        {
            _started = value;
            RefreshRunnable();
        }
    }

    internal bool EnabledCalled
    {
        get => _enabledCalled;
        set
        {
            _enabledCalled = value;
            RefreshRunnable();
        }
    }

    private void RefreshRunnable() => Runnable = _started && IsActiveAndEnabled;

    private protected override void OnDestroyRequestChanged() => RefreshRunnable();

    internal GameObject? GameObjectOrNull => IsAlive ? GameObject : null;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>The window gained (true) or lost (false) the input focus.</summary>
    protected internal virtual void OnFocus(bool hasFocus) { }

    /// <summary>The program went to the background (true) or came back (false).</summary>
    protected internal virtual void OnBackground(bool paused) { }

    /// <summary>Starts a frame-stepped task owned by this behaviour; its first step runs now.</summary>
    public FrameTask StartTask(System.Collections.IEnumerator routine)
    {
        var world = World.Current ?? throw new InvalidOperationException("no world on this thread");
        return world.Scheduler.Start(this, routine);
    }

    public void StopTask(FrameTask? task)
    {
        if (task is not null && ReferenceEquals(task.Owner, this))
            task.Stop();
    }

    public void StopAllTasks()
    {
        if (Tasks is null)
            return;
        // stopping removes from the list; walk a snapshot backwards
        for (var i = Tasks.Count - 1; i >= 0; i--)
        {
            if (i < Tasks.Count)
                Tasks[i].Stop();
        }
    }

    internal override void OnDetached()
    {
        StopAllTasks();
        base.OnDetached();
    }
}

/// <summary>Which per-frame callbacks a behaviour type really overrides, found once per type.</summary>
[Flags]
internal enum BehaviourHooks
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
    Focus = 8,
    Background = 16,
}
