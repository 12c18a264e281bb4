using System.Numerics;

namespace Orvanta.Engine;

/// <summary>An input source driven by code: tests and tools move the pointer and press keys,
/// and the next frame sees it exactly as it would see the window's input.</summary>
public sealed class SimulatedInput : IInputSource
{
    // read once: asking the enumeration for its values makes a new array each time
    private static readonly KeyCode[] s_keyCodes = Enum.GetValues<KeyCode>();

    private Vector2 _position;
    private readonly bool[] _buttons = new bool[3];
    private readonly List<MouseButtonEvent> _buttonEvents = [];
    private Vector2 _scroll;
    private readonly List<char> _typed = [];
    private readonly HashSet<KeyCode> _keys = [];
    private readonly List<KeyCode> _taps = [];

    public Vector2 Position
    {
        get => _position;
        set => _position = value;
    }

    /// <summary>Presses a button where the pointer is now; presses and releases made between two
    /// frames all reach the next one, in order, as a window reports them.</summary>
    public void Press(int button = 0) => Transition(button, true);

    public void Release(int button = 0) => Transition(button, false);

    /// <summary>A press and a release between two frames, as a quick tap or a synthetic click makes them.</summary>
    public void Click(int button = 0)
    {
        Press(button);
        Release(button);
    }

    private void Transition(int button, bool pressed)
    {
        _buttons[button] = pressed;
        _buttonEvents.Add(new MouseButtonEvent(button, pressed, _position));
    }
    public void Scroll(Vector2 delta) => _scroll += delta;
    public void Type(string text) => _typed.AddRange(text);
    public void HoldKey(KeyCode key, bool held)
    {
        if (held)
            _keys.Add(key);
        else
            _keys.Remove(key);
    }

    /// <summary>A key pressed and let go before the next frame.</summary>
    public void TapKey(KeyCode key) => _taps.Add(key);

    public bool Focused { get; set; } = true;
    public bool Minimized { get; set; }

    public void Poll(InputState state, ScreenState screen)
    {
        foreach (var e in _buttonEvents)
        {
            state.SetMousePosition(e.Position);
            state.AddMouseButton(e.Button, e.Pressed, e.Position);
        }
        _buttonEvents.Clear();
        state.SetMousePosition(_position);
        for (var i = 0; i < _buttons.Length; i++)
            state.SetMouseButton(i, _buttons[i]);
        state.AddScroll(_scroll);
        _scroll = Vector2.Zero;
        foreach (var key in _taps)
            state.SetKey(key, true);
        _taps.Clear();
        foreach (var key in s_keyCodes)
            state.SetKey(key, _keys.Contains(key));
        foreach (var c in _typed)
            state.AddTyped(c);
        _typed.Clear();
        state.PublishTyped();
        state.WindowFocused = Focused;
        state.WindowMinimized = Minimized;
    }

    /// <summary>Installs a new simulated source on a world and returns it.</summary>
    public static SimulatedInput AttachTo(World world)
    {
        var input = new SimulatedInput();
        world.InputSource = input;
        return input;
    }
}
