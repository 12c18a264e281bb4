using System.Runtime.CompilerServices;
using Orvanta.Engine.UI;

namespace Orvanta.Engine;

/// <summary>The platform services of one world: screen, input, pointer events, canvases and
/// their rebuilds, drawing, 2D physics and audio. Made on first use and hooked into the
/// world's input, canvas-rebuild and render phases, so a headless world gets the same frame.</summary>
public sealed class WorldSystems
{
    private static readonly ConditionalWeakTable<World, WorldSystems> s_byWorld = new();

    private WorldSystems(World world)
    {
        World = world;
        Screen = new ScreenState();
        Input = new InputState();
        Canvases = new CanvasUpdateRegistry(this);
        Events = new EventSystem(this);
        Render = new RenderSystem(this);
        Physics = new Physics2DWorld();
        Audio = new AudioSystem(this);
        world.InputPhase += OnInput;
        world.CanvasRebuildPhase += OnCanvasRebuild;
        world.RenderPhase += OnRender;
    }

    public World World { get; }
    public ScreenState Screen { get; }
    public InputState Input { get; }

    /// <summary>Where the input comes from each frame (the window, or a test's simulated pointer).</summary>
    public IInputSource? InputSource { get; set; }

    public CanvasUpdateRegistry Canvases { get; }
    public EventSystem Events { get; }
    public RenderSystem Render { get; }
    public Physics2DWorld Physics { get; }
    public AudioSystem Audio { get; }

    public static WorldSystems Of(World world) => s_byWorld.GetValue(world, static w => new WorldSystems(w));

    /// <summary>The systems of the world whose main thread this is.</summary>
    public static WorldSystems Current
        => Of(World.Current ?? throw new InvalidOperationException("no world on this thread"));

    internal static WorldSystems? CurrentOrNull => World.Current is { } w ? Of(w) : null;

    /// <summary>The systems of the world an object lives in; none for objects made outside any world.</summary>
    internal static WorldSystems? For(GameObject go) => (go.World ?? World.Current) is { } w ? Of(w) : null;

    private void OnInput()
    {
        Input.BeginFrame();
        InputSource?.Poll(Input, Screen);
        if (InputSource is not null)
            ApplyWindowState();
        Events.Process();
        Audio.Advance(World.Time.UnscaledDeltaTime);
    }

    private void ApplyWindowState()
    {
        World.SetFocus(Input.WindowFocused);
        World.SetBackground(Input.WindowMinimized);
    }

    private void OnCanvasRebuild() => Canvases.PerformUpdate();

    private void OnRender() => Render.DrawFrame();
}
