using System.Numerics;
using Raylib_cs;

namespace Orvanta.Engine.Raylib;

/// <summary>Reads the window's mouse, wheel, keyboard, size, focus and minimised state into the
/// engine's input each frame. Positions become pixels from the bottom left, y up. Every button
/// press and release and every wheel step since the last frame is passed on in order, through
/// callbacks put in front of the window library's; where they cannot be, buttons and wheel are
/// sampled once per frame, which the log says.</summary>
public sealed class RaylibInput : IInputSource
{
    private static readonly (KeyCode Key, KeyboardKey Raylib)[] KeyMap = RaylibInputKeys.Map;
    private static readonly MouseButton[] Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];
    private static readonly KeyCode[] KeyOfRaylib = ReverseKeyMap();

    private bool _tapTried;
    private bool _tapped;

    private static KeyCode[] ReverseKeyMap()
    {
        var reverse = new KeyCode[KeyMap.Max(k => (int)k.Raylib) + 1];
        foreach (var (key, rl) in KeyMap)
            reverse[(int)rl] = key;
        return reverse;
    }

    internal static (KeyCode, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Return, KeyboardKey.Enter), (KeyCode.KeypadEnter, KeyboardKey.KpEnter),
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
        if (!_tapTried)
            TapWindowEvents();
        var wheel = Vector2.Zero;
        if (_tapped)
        {
            foreach (var e in GlfwEventTap.Drain(out wheel))
            {
                var at = new Vector2(e.Position.X, height - e.Position.Y);
                state.SetMousePosition(at);
                state.AddMouseButton(e.Button, e.Pressed, at);
            }
        }
        else
        {
            wheel = Raylib_cs.Raylib.GetMouseWheelMoveV();
        }
        var mouse = Raylib_cs.Raylib.GetMousePosition();
        state.SetMousePosition(new Vector2(mouse.X, height - mouse.Y));
        // the window's own state has the last word (it already agrees when every event was seen)
        for (var b = 0; b < Buttons.Length; b++)
            state.SetMouseButton(b, Raylib_cs.Raylib.IsMouseButtonDown(Buttons[b]));
        if (wheel != Vector2.Zero)
            state.AddScroll(wheel);
        // the window queues every key press since the last frame, so a key pressed and let go
        // inside one frame is still down (and up) in this one
        var backspaces = 0;
        var returns = 0;
        for (var k = Raylib_cs.Raylib.GetKeyPressed(); k != 0; k = Raylib_cs.Raylib.GetKeyPressed())
        {
            if ((uint)k < (uint)KeyOfRaylib.Length && KeyOfRaylib[k] != KeyCode.None)
                state.SetKey(KeyOfRaylib[k], true);
            if (k == (int)KeyboardKey.Backspace)
                backspaces++;
            else if (k is (int)KeyboardKey.Enter or (int)KeyboardKey.KpEnter)
                returns++;
        }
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
        if (Raylib_cs.Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace))
            backspaces++;
        for (; backspaces > 0; backspaces--)
            state.AddTyped('\b');
        for (; returns > 0; returns--)
            state.AddTyped('\n');
        state.PublishTyped();
        state.WindowFocused = Raylib_cs.Raylib.IsWindowFocused();
        state.WindowMinimized = Raylib_cs.Raylib.IsWindowMinimized();
    }

    private void TapWindowEvents()
    {
        _tapTried = true;
        _tapped = GlfwEventTap.TryInstall(out var reason);
        if (_tapped)
            Log.Info("input: every mouse button press and release and every wheel step is taken from the window's events");
        else
            Log.Warning($"input: the window's events cannot be followed ({reason}); mouse buttons and wheel are read once per frame, so a click shorter than a frame can be lost");
    }
}
