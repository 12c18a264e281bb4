using System.Numerics;
using System.Text;

namespace Orvanta.Engine;

/// <summary>This frame's keyboard, mouse and window state. Mouse positions are in pixels from
/// the bottom left of the window, y up. Sources call the Set and Add methods during polling.
/// Every mouse button transition since the last frame is kept in order, so a press and a
/// release that fall between two frames are both seen; a key's press and release are kept the
/// same way, as "down" and "up" of the frame.</summary>
public sealed class InputState
{
    private const int MouseButtons = 3;
    private const int KeySlots = 512;

    private readonly bool[] _mouse = new bool[MouseButtons];
    private readonly bool[] _pressed = new bool[MouseButtons];
    private readonly bool[] _released = new bool[MouseButtons];
    private MouseButtonEvent[] _buttonEvents = new MouseButtonEvent[8];
    private int _buttonEventCount;
    private readonly bool[] _keys = new bool[KeySlots];
    private readonly bool[] _keysPressed = new bool[KeySlots];
    private readonly bool[] _keysReleased = new bool[KeySlots];
    private readonly StringBuilder _typed = new(16);
    private string _typedThisFrame = "";

    // set when a key went down or up, so frames without one leave the key tables alone
    private bool _keyEdges;
    private object? _keyboardHolder;

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    public Vector2 MouseScrollDelta { get; private set; }
    public bool MousePresent { get; set; } = true;
    public bool WindowFocused { get; set; } = true;
    public bool WindowMinimized { get; set; }

    /// <summary>What holds the keyboard (an ad or a dialog drawn over the game), if anything:
    /// while something does, the game's reads through <see cref="Input"/> see no key at all,
    /// and the holder reads this state itself.</summary>
    public object? KeyboardHolder => _keyboardHolder;

    /// <summary>The owner takes the keyboard from the game until it releases it.</summary>
    public void HoldKeyboard(object owner) => _keyboardHolder = owner ?? throw new ArgumentNullException(nameof(owner));

    /// <summary>Gives the keyboard back, if the owner holds it.</summary>
    public void ReleaseKeyboard(object owner)
    {
        if (ReferenceEquals(_keyboardHolder, owner))
            _keyboardHolder = null;
    }

    /// <summary>Characters typed this frame; "\b" for backspace and "\n" for return, as text fields expect.</summary>
    public string InputString => _typedThisFrame;

    /// <summary>This frame's button presses and releases, oldest first.</summary>
    public ReadOnlySpan<MouseButtonEvent> MouseButtonEvents => _buttonEvents.AsSpan(0, _buttonEventCount);

    internal void BeginFrame()
    {
        if (_buttonEventCount > 0)
        {
            Array.Clear(_pressed);
            Array.Clear(_released);
            _buttonEventCount = 0;
        }
        if (_keyEdges)
        {
            Array.Clear(_keysPressed);
            Array.Clear(_keysReleased);
            _keyEdges = false;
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

    /// <summary>A sampled button state: a change from what the state holds counts as a press or
    /// release at the current mouse position.</summary>
    public void SetMouseButton(int button, bool held) => AddMouseButton(button, held, MousePosition);

    /// <summary>A press or release as the window reported it; one that repeats the button's
    /// current state changes nothing.</summary>
    public void AddMouseButton(int button, bool pressed, Vector2 position)
    {
        if ((uint)button >= MouseButtons || _mouse[button] == pressed)
            return;
        _mouse[button] = pressed;
        if (pressed)
            _pressed[button] = true;
        else
            _released[button] = true;
        if (_buttonEventCount == _buttonEvents.Length)
            Array.Resize(ref _buttonEvents, _buttonEvents.Length * 2);
        _buttonEvents[_buttonEventCount++] = new MouseButtonEvent(button, pressed, position);
    }

    public void AddScroll(Vector2 delta) => MouseScrollDelta += delta;

    public void SetKey(KeyCode key, bool held)
    {
        var i = (int)key;
        if ((uint)i < KeySlots)
        {
            if (_keys[i] == held)
                return;
            _keys[i] = held;
            if (held)
                _keysPressed[i] = true;
            else
                _keysReleased[i] = true;
            _keyEdges = true;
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

    /// <summary>Whether the button went down during this frame (it may be up again already).</summary>
    public bool GetMouseButtonDown(int button) => (uint)button < MouseButtons && _pressed[button];

    /// <summary>Whether the button went up during this frame (it may be down again already).</summary>
    public bool GetMouseButtonUp(int button) => (uint)button < MouseButtons && _released[button];

    public bool GetKey(KeyCode key) => (uint)key < KeySlots && _keys[(int)key];
    /// <summary>Whether the key went down during this frame (it may be up again already).</summary>
    public bool GetKeyDown(KeyCode key) => (uint)key < KeySlots && _keysPressed[(int)key];

    /// <summary>Whether the key went up during this frame (it may be down again already).</summary>
    public bool GetKeyUp(KeyCode key) => (uint)key < KeySlots && _keysReleased[(int)key];

    /// <summary>Whether the key went down during this frame, and if so the press is handled: for
    /// the rest of the frame it no longer counts as going down, so one press of the back key
    /// closes one thing.</summary>
    public bool TakeKeyDown(KeyCode key)
    {
        if (!GetKeyDown(key))
            return false;
        _keysPressed[(int)key] = false;
        return true;
    }
}
