using System.Numerics;

namespace Orvanta.Engine;

/// <summary>Input of the current world: the mouse is the primary pointer.</summary>
public static class Input
{
    private static InputState State => World.CurrentOrThrow.Input;

    /// <summary>Pixels from the bottom left of the window, y up; z is 0.</summary>
    public static Vector3 MousePosition => new(State.MousePosition, 0f);
    public static Vector2 MouseScrollDelta => State.MouseScrollDelta;
    public static bool MousePresent => State.MousePresent;
    public static string InputString => State.InputString;
    public static int TouchCount => 0;

    public static bool GetMouseButton(int button) => State.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => State.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => State.GetMouseButtonUp(button);
    public static bool GetKey(KeyCode key) => State.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => State.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => State.GetKeyUp(key);

    /// <inheritdoc cref="InputState.TakeKeyDown"/>
    public static bool TakeKeyDown(KeyCode key) => State.TakeKeyDown(key);
}
