using System.Numerics;
using System.Text;

namespace Orvanta.Engine;

/// <summary>This frame's keyboard, mouse and window state. Mouse positions are in pixels from
/// the bottom left of the window, y up. Sources call the Set methods during polling; the
/// "down" and "up" edges are worked out against the previous frame.</summary>
public sealed class InputState
{
    private const int MouseButtons = 3;
    private const int KeySlots = 512;

    private readonly bool[] _mouse = new bool[MouseButtons];
    private readonly bool[] _mousePrevious = new bool[MouseButtons];
    private readonly bool[] _keys = new bool[KeySlots];
    private readonly bool[] _keysPrevious = new bool[KeySlots];
    private readonly StringBuilder _typed = new(16);
    private string _typedThisFrame = "";

    // set when a button or key is written, so frames without input skip copying the key table
    private bool _buttonsWritten;

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    public Vector2 MouseScrollDelta { get; private set; }
    public bool MousePresent { get; set; } = true;
    public bool WindowFocused { get; set; } = true;
    public bool WindowMinimized { get; set; }

    /// <summary>Characters typed this frame; "\b" for backspace and "\n" for return, as text fields expect.</summary>
    public string InputString => _typedThisFrame;

    internal void BeginFrame()
    {
        if (_buttonsWritten)
        {
            Array.Copy(_mouse, _mousePrevious, MouseButtons);
            Array.Copy(_keys, _keysPrevious, KeySlots);
            _buttonsWritten = false;
        }
        MouseDelta = Vector2.Zero;
        MouseScrollDelta = Vector2.Zero;
        if (_typed.Length > 0 || _typedThisFrame.Length > 0)
        {
            _typedThisFrame = _typed.Length == 0 ? "" : _typed.ToString();
            _typed.Clear();
        }
    }

    public void SetMousePosition(Vector2 position)
    {
        MouseDelta += position - MousePosition;
        MousePosition = position;
    }

    public void SetMouseButton(int button, bool held)
    {
        if ((uint)button < MouseButtons)
        {
            _mouse[button] = held;
            _buttonsWritten = true;
        }
    }

    public void AddScroll(Vector2 delta) => MouseScrollDelta += delta;

    public void SetKey(KeyCode key, bool held)
    {
        var i = (int)key;
        if ((uint)i < KeySlots)
        {
            _keys[i] = held;
            _buttonsWritten = true;
        }
    }

    /// <summary>Typed text; it shows in <see cref="InputString"/> from the next frame's start
    /// when added outside polling, or this frame when added during polling.</summary>
    public void AddTyped(char c)
    {
        _typed.Append(c);
    }

    /// <summary>Makes characters added during polling visible in this frame.</summary>
    public void PublishTyped()
    {
        _typedThisFrame = _typed.Length == 0 ? "" : _typed.ToString();
        _typed.Clear();
    }

    public bool GetMouseButton(int button) => (uint)button < MouseButtons && _mouse[button];
    public bool GetMouseButtonDown(int button) => (uint)button < MouseButtons && _mouse[button] && !_mousePrevious[button];
    public bool GetMouseButtonUp(int button) => (uint)button < MouseButtons && !_mouse[button] && _mousePrevious[button];

    public bool GetKey(KeyCode key) => (uint)key < KeySlots && _keys[(int)key];
    public bool GetKeyDown(KeyCode key) => (uint)key < KeySlots && _keys[(int)key] && !_keysPrevious[(int)key];
    public bool GetKeyUp(KeyCode key) => (uint)key < KeySlots && !_keys[(int)key] && _keysPrevious[(int)key];
}
