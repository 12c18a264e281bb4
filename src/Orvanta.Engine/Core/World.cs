using Orvanta.Engine.UI;

namespace Orvanta.Engine;

/// <summary>One running game: its scene, clock, task scheduler and tweens, stepped frame by frame
/// on the thread that owns it. A frame runs: main-thread queue, input, fixed steps, updates,
/// tasks resumed after a frame, tweens, animations, late updates, canvas rebuild, drawing, end-of-frame
/// tasks, deferred destroys. Input, sound, canvas rebuilds and drawing are the world's own
/// <see cref="Systems"/>, run in their <see cref="FramePhase"/>; more join with one
/// <see cref="WorldSystemCollection.Add"/>.</summary>
public sealed class World : IDisposable
{
    // not a ProcessState part: the world belongs to the thread that runs its frames, and a task
    // that thread starts must not see it (scene objects are touched on the frame's thread only)
    [ThreadStatic] private static World? t_current;

    private readonly List<Behaviour> _update = new(256);
    private readonly List<Behaviour> _late = new(64);
    private readonly List<Behaviour> _fixed = new(64);
    private readonly List<Behaviour> _pendingStart = new(64);
    private readonly List<Behaviour> _all = new(256);
    private readonly List<EngineObject> _destroyQueue = new(16);
    private readonly List<EngineObject> _destroying = new(16);
    private readonly List<ILogSink> _logSinks = [];
    private double _fixedAccumulator;
    private bool _listsNeedCompaction;

    public World()
    {
        Scheduler = new TaskScheduler(this);
        Tweens = new TweenService();
        Screen = new ScreenState();
        InputSystem = new InputSystem(this);
        Canvases = new CanvasUpdateRegistry(this);
        Events = new EventSystem(this);
        Render = new RenderSystem(this);
        Physics = new Physics2DWorld();
        Audio = new AudioSystem(this);
        Animations = new AnimationSystem(this);
        Systems = new WorldSystemCollection();

        // the engine's own systems, in the order they run within their phases
        Systems.Add(FramePhase.Input, InputSystem);
        Systems.Add(FramePhase.Input, Events);
        Systems.Add(FramePhase.Audio, Audio);
        Systems.Add(FramePhase.Animation, Animations);
        Systems.Add(FramePhase.CanvasRebuild, Canvases);
        Systems.Add(FramePhase.Render, Render);
        t_current = this;
    }

    /// <summary>The world whose main thread this is.</summary>
    public static World? Current => t_current;

    internal static World CurrentOrThrow => t_current ?? throw new InvalidOperationException("no world on this thread");

    /// <summary>The world an object lives in; none for objects made outside any world.</summary>
    internal static World? For(GameObject go) => go.World ?? t_current;

    public void MakeCurrent() => t_current = this;

    public FrameTime Time { get; } = new();
    public Scene Scene { get; } = new();
    public MainThreadQueue MainThread { get; } = new();
    public TaskScheduler Scheduler { get; }
    public TweenService Tweens { get; }

    /// <summary>The systems run in the frame's phases, engine ones first.</summary>
    public WorldSystemCollection Systems { get; }

    public ScreenState Screen { get; }
    public InputSystem InputSystem { get; }
    public InputState Input => InputSystem.State;

    /// <summary>Where the input comes from each frame (the window, or a test's simulated pointer).</summary>
    public IInputSource? InputSource
    {
        get => InputSystem.Source;
        set => InputSystem.Source = value;
    }

    public CanvasUpdateRegistry Canvases { get; }
    public EventSystem Events { get; }
    public RenderSystem Render { get; }
    public Physics2DWorld Physics { get; }
    public AudioSystem Audio { get; }
    public AnimationSystem Animations { get; }

    /// <summary>Log sinks that hear only what this world's thread logs (tests read them).</summary>
    public IList<ILogSink> LogSinks => _logSinks;

    internal List<ILogSink> LogSinkList => _logSinks;

    public bool HasFocus { get; private set; } = true;

    /// <summary>Set by <see cref="Application.Quit"/>: the program ends after this frame.</summary>
    public bool QuitRequested { get; private set; }

    public void RequestQuit()
    {
        if (QuitRequested)
            return;
        QuitRequested = true;
        Log.Info("quit requested");
    }
    public bool InBackground { get; private set; }

    internal void Register(Behaviour b)
    {
        if (!b.Started)
            _pendingStart.Add(b);
        if (b.InWorldLists)
            return;
        b.InWorldLists = true;
        _all.Add(b);
        if ((b.Hooks & BehaviourHooks.Update) != 0)
            _update.Add(b);
        if ((b.Hooks & BehaviourHooks.LateUpdate) != 0)
            _late.Add(b);
        if ((b.Hooks & BehaviourHooks.FixedUpdate) != 0)
            _fixed.Add(b);
    }

    internal void QueueDestroy(EngineObject obj) => _destroyQueue.Add(obj);

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> real time.</summary>
    public void Step(float deltaSeconds)
    {
        t_current = this;
        var unscaled = Math.Clamp(deltaSeconds, 0f, Time.MaximumDeltaTime);
        Time.FrameCount++;
        Time.UnscaledDeltaTime = unscaled;
        Time.DeltaTime = unscaled * Time.TimeScale;
        Time.UnscaledTime += unscaled;
        Time.Time += Time.DeltaTime;

        MainThread.Drain();
        Systems.Run(FramePhase.Input);
        Systems.Run(FramePhase.Audio);
        RunFixedSteps();
        RunStarts();
        RunUpdates<UpdateCall>(_update);
        Scheduler.ResumeAfterFrame();
        Tweens.Advance(Time.DeltaTime);
        Systems.Run(FramePhase.Animation);
        RunUpdates<LateUpdateCall>(_late);
        Systems.Run(FramePhase.LateUpdate);
        Systems.Run(FramePhase.CanvasRebuild);
        Systems.Run(FramePhase.Render);
        Scheduler.ResumeEndOfFrame();
        RunDestroys();
        CompactLists();
    }

    private void RunFixedSteps()
    {
        _fixedAccumulator += Time.DeltaTime;
        var step = Time.FixedDeltaTime;
        if (step <= 0f)
            return;
        var frameDelta = Time.DeltaTime;
        Time.InFixedStep = true;
        Time.DeltaTime = step;
        while (_fixedAccumulator >= step - 1e-7)
        {
            _fixedAccumulator -= step;
            Time.FixedTime += step;
            RunStarts();
            RunUpdates<FixedUpdateCall>(_fixed);
            Scheduler.ResumeFixedStep();
        }
        Time.InFixedStep = false;
        Time.DeltaTime = frameDelta;
    }

    private void RunStarts()
    {
        // a Start may enable further behaviours; they start in the same pass
        for (var i = 0; i < _pendingStart.Count; i++)
        {
            var b = _pendingStart[i];
            if (b.Started || !b.IsActiveAndEnabled)
                continue;
            b.Started = true;
            Lifecycle.Guard(b, static x => x.Start(), "Start");
        }
        _pendingStart.RemoveAll(static b => b.Started || !b.IsAlive || b.DestroyRequested);
    }

    // a struct per callback lets the JIT inline the call into each loop
    private interface IFrameCall
    {
        static abstract string Name { get; }
        static abstract void Call(Behaviour b);
    }

    private struct UpdateCall : IFrameCall
    {
        public static string Name => "Update";
        public static void Call(Behaviour b) => b.Update();
    }

    private struct LateUpdateCall : IFrameCall
    {
        public static string Name => "LateUpdate";
        public static void Call(Behaviour b) => b.LateUpdate();
    }

    private struct FixedUpdateCall : IFrameCall
    {
        public static string Name => "FixedUpdate";
        public static void Call(Behaviour b) => b.FixedUpdate();
    }

    private static void RunUpdates<TCall>(List<Behaviour> list) where TCall : struct, IFrameCall
    {
        // behaviours added during the pass begin next frame; the try sits outside the loop and
        // the loop picks up after a failing behaviour, so the common path carries no handler
        var count = list.Count;
        var i = 0;
        while (i < count)
        {
            try
            {
                var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
                for (; i < count; i++)
                {
                    var b = items[i];
                    if (b.Runnable)
                        TCall.Call(b);
                }
            }
            catch (Exception e)
            {
                var b = list[i];
                Log.Exception(e, $"{TCall.Name} of {b.GetType().Name} on '{b.Name}'");
                i++;
            }
        }
    }

    private void RunDestroys()
    {
        // destroys asked for by OnDestroy run in the same pass
        while (_destroyQueue.Count > 0)
        {
            _destroying.AddRange(_destroyQueue);
            _destroyQueue.Clear();
            foreach (var obj in _destroying)
            {
                try
                {
                    obj.DestroyNow();
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"destroying '{obj.Name}'");
                }
            }
            _destroying.Clear();
            _listsNeedCompaction = true;
        }
    }

    internal void NoteRemoved() => _listsNeedCompaction = true;

    private void CompactLists()
    {
        if (!_listsNeedCompaction)
            return;
        _listsNeedCompaction = false;
        _all.RemoveAll(static b => !b.IsAlive);
        _update.RemoveAll(static b => !b.IsAlive);
        _late.RemoveAll(static b => !b.IsAlive);
        _fixed.RemoveAll(static b => !b.IsAlive);
    }

    /// <summary>The window gained or lost focus.</summary>
    public void SetFocus(bool hasFocus)
    {
        if (HasFocus == hasFocus)
            return;
        HasFocus = hasFocus;
        Broadcast(BehaviourHooks.Focus, hasFocus, static (b, v) => b.OnFocus(v), "OnFocus");
    }

    /// <summary>The program went to the background (true) or came back (false).</summary>
    public void SetBackground(bool inBackground)
    {
        if (InBackground == inBackground)
            return;
        InBackground = inBackground;
        Broadcast(BehaviourHooks.Background, inBackground, static (b, v) => b.OnBackground(v), "OnBackground");
    }

    private void Broadcast(BehaviourHooks hook, bool value, Action<Behaviour, bool> call, string name)
    {
        t_current = this;
        foreach (var b in _all.ToArray())
        {
            if ((b.Hooks & hook) == 0 || !b.IsActiveAndEnabled)
                continue;
            try
            {
                call(b, value);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{name} of {b.GetType().Name}");
            }
        }
    }

    public void Dispose()
    {
        foreach (var root in Scene.Roots.ToArray())
            EngineObject.DestroyImmediate(root);
        if (ReferenceEquals(t_current, this))
            t_current = null;
    }
}
