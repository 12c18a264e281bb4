namespace Orvanta.Engine;

/// <summary>Starts each frame's input: the previous frame's edges cleared, the source polled,
/// and the window's focus and minimised state passed on to the world.</summary>
public sealed class InputSystem : IWorldSystem
{
    private readonly World _world;

    internal InputSystem(World world) => _world = world;

    public InputState State { get; } = new();

    /// <summary>Where the input comes from each frame (the window, or a test's simulated pointer).</summary>
    public IInputSource? Source { get; set; }

    void IWorldSystem.Run()
    {
        State.BeginFrame();
        if (Source is null)
            return;
        Source.Poll(State, _world.Screen);
        _world.SetFocus(State.WindowFocused);
        _world.SetBackground(State.WindowMinimized);
    }
}
