using System.Numerics;
using Raylib_cs;

namespace Orvanta.Engine.Raylib;

/// <summary>Reads the window's mouse, wheel, keyboard, size, focus and minimised state into the
/// engine's input each frame. Positions become pixels from the bottom left, y up.</summary>
public sealed class RaylibInput : IInputSource
{
    private static readonly (KeyCode Key, KeyboardKey Raylib)[] KeyMap = RaylibInputKeys.Map;

    internal static (KeyCode, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Space, KeyboardKey.Space), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down), (KeyCode.LeftArrow, KeyboardKey.Left),
            (KeyCode.RightArrow, KeyboardKey.Right), (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
        };
        for (var i = 0; i < 26; i++)
            map.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 10; i++)
            map.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (var i = 0; i < 12; i++)
            map.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        return map.ToArray();
    }

    public void Poll(InputState state, ScreenState screen)
    {
        var width = Raylib_cs.Raylib.GetScreenWidth();
        var height = Raylib_cs.Raylib.GetScreenHeight();
        screen.SetSize(width, height);
        var mouse = Raylib_cs.Raylib.GetMousePosition();
        state.SetMousePosition(new Vector2(mouse.X, height - mouse.Y));
        state.SetMouseButton(0, Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left));
        state.SetMouseButton(1, Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Right));
        state.SetMouseButton(2, Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Middle));
        var wheel = Raylib_cs.Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero)
            state.AddScroll(wheel);
        foreach (var (key, rl) in KeyMap)
            state.SetKey(key, Raylib_cs.Raylib.IsKeyDown(rl));
        for (var c = Raylib_cs.Raylib.GetCharPressed(); c != 0; c = Raylib_cs.Raylib.GetCharPressed())
        {
            if (c <= 0xFFFF)
                state.AddTyped((char)c);
            else
            {
                var s = char.ConvertFromUtf32(c);
                state.AddTyped(s[0]);
                state.AddTyped(s[1]);
            }
        }
        if (Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib_cs.Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace))
            state.AddTyped('\b');
        if (Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.KpEnter))
            state.AddTyped('\n');
        state.PublishTyped();
        state.WindowFocused = Raylib_cs.Raylib.IsWindowFocused();
        state.WindowMinimized = Raylib_cs.Raylib.IsWindowMinimized();
    }
}

/// <summary>The engine's keys and the window's keys they are read from.</summary>
public static class RaylibInputKeys
{
    public static readonly (KeyCode Key, KeyboardKey Raylib)[] Map = RaylibInput.BuildKeyMap();
}
