using System.Numerics;

namespace Orvanta.Engine;

/// <summary>Input of the current world, as the game sees it: the mouse is the primary pointer,
/// and while an overlay holds the keyboard (<see cref="InputState.HoldKeyboard"/>) no key
/// reaches the game beneath it.</summary>
public static class Input
{
    private static InputState State => World.CurrentOrThrow.Input;

    private static InputState? Keys => State is { KeyboardHolder: null } state ? state : null;

    /// <summary>Whether an overlay holds the keyboard.</summary>
    public static bool KeyboardHeld => State.KeyboardHolder is not null;

    /// <summary>Pixels from the bottom left of the window, y up; z is 0.</summary>
    public static Vector3 MousePosition => new(State.MousePosition, 0f);
    public static Vector2 MouseScrollDelta => State.MouseScrollDelta;
    public static bool MousePresent => State.MousePresent;
    public static string InputString => Keys?.InputString ?? "";
    public static int TouchCount => 0;

    public static bool GetMouseButton(int button) => State.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => State.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => State.GetMouseButtonUp(button);
    public static bool GetKey(KeyCode key) => Keys?.GetKey(key) == true;
    public static bool GetKeyDown(KeyCode key) => Keys?.GetKeyDown(key) == true;
    public static bool GetKeyUp(KeyCode key) => Keys?.GetKeyUp(key) == true;

    /// <inheritdoc cref="InputState.TakeKeyDown"/>
    public static bool TakeKeyDown(KeyCode key) => Keys?.TakeKeyDown(key) == true;
}
