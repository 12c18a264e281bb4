/*
 * Checks how window input reaches the game through frames: key and button edges, the wheel, an
 * overlay that holds the keyboard, and focus messages. Tests set events on the fixture's pointer,
 * call Frame to have them taken in, then read the static Input class or, for the overlay, the
 * world's input state. Nothing is expected to show before the next Frame.
 */
using System.Numerics;

namespace Orvanta.Engine.Tests.UI;

public sealed class WindowInputTests : IDisposable
{
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Records the two window messages in one list, so that their order relative to each other can
    /// be checked too.
    /// </summary>
    private sealed class Listener : Behaviour
    {
        [NotCopied] public List<string> Heard = [];
        protected internal override void OnFocus(bool hasFocus) => Heard.Add($"focus {hasFocus}");
        protected internal override void OnBackground(bool paused) => Heard.Add($"background {paused}");
    }

    [Fact]
    public void ButtonAndKeyEdgesLastOneFrameAndTheWheelIsPerFrame()
    {
        _ui.Pointer.Press();
        _ui.Pointer.HoldKey(KeyCode.Space, true);
        _ui.Pointer.Scroll(new Vector2(0, 2));
        _ui.Frame();
        Assert.True(Input.GetMouseButtonDown(0) && Input.GetMouseButton(0) && Input.GetKeyDown(KeyCode.Space));
        Assert.Equal(new Vector2(0, 2), Input.MouseScrollDelta);
        // A second frame without new events: the edges and the wheel fall back, while the held
        // button and key stay down.
        _ui.Frame();
        Assert.False(Input.GetMouseButtonDown(0) || Input.GetKeyDown(KeyCode.Space));
        Assert.True(Input.GetMouseButton(0) && Input.GetKey(KeyCode.Space));
        Assert.Equal(Vector2.Zero, Input.MouseScrollDelta);
        _ui.Pointer.Release();
        _ui.Frame();
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.False(Input.GetMouseButton(0));
    }

    [Fact]
    public void AKeyTappedBetweenTwoFramesIsDownAndUpInTheNextOnly()
    {
        _ui.Pointer.TapKey(KeyCode.Escape);
        _ui.Frame();
        // Both edges fall in one frame, yet GetKey is false because the key is up again by the
        // time the frame reads it.
        Assert.True(Input.GetKeyDown(KeyCode.Escape) && Input.GetKeyUp(KeyCode.Escape) && !Input.GetKey(KeyCode.Escape));
        _ui.Frame();
        Assert.False(Input.GetKeyDown(KeyCode.Escape) || Input.GetKeyUp(KeyCode.Escape));

        // tapped while held: it stays down and the frame saw no edge of its own
        _ui.Pointer.HoldKey(KeyCode.A, true);
        // This frame uses up the edge of the first press, so any edge seen after the tap would
        // come from the tap.
        _ui.Frame();
        _ui.Pointer.TapKey(KeyCode.A);
        _ui.Frame();
        Assert.True(Input.GetKey(KeyCode.A));
        Assert.False(Input.GetKeyDown(KeyCode.A) || Input.GetKeyUp(KeyCode.A));
    }

    [Fact]
    public void WhileAnOverlayHoldsTheKeyboardTheGameHearsNoKeyAndTheOverlayDoes()
    {
        var overlay = new object();
        // The same world's state that the static Input reads; asked directly, it still reports the
        // keys while the overlay holds them.
        var state = World.Current!.Input;
        state.HoldKeyboard(overlay);
        _ui.Pointer.TapKey(KeyCode.Space);
        _ui.Pointer.HoldKey(KeyCode.Return, true);
        _ui.Frame();
        Assert.True(Input.KeyboardHeld);
        Assert.False(Input.GetKeyDown(KeyCode.Space) || Input.GetKeyUp(KeyCode.Space) || Input.GetKey(KeyCode.Return) || Input.TakeKeyDown(KeyCode.Return));
        // the holder reads the window's keys itself
        Assert.True(state.GetKeyDown(KeyCode.Space) && state.GetKey(KeyCode.Return));

        state.ReleaseKeyboard(new object()); // only the holder gives it back
        Assert.True(Input.KeyboardHeld);
        state.ReleaseKeyboard(overlay);
        _ui.Pointer.TapKey(KeyCode.Space);
        _ui.Frame();
        Assert.False(Input.KeyboardHeld);
        // Return was pressed during the hold and never let go, so the game sees it as held once
        // the keyboard is given back.
        Assert.True(Input.GetKeyDown(KeyCode.Space) && Input.GetKey(KeyCode.Return));
    }

    [Fact]
    public void TheWindowsFocusAndMinimisedStateReachBehavioursOnce()
    {
        var listener = new GameObject("l").AddComponent<Listener>();
        _ui.Frame();
        _ui.Pointer.Focused = false;
        _ui.Pointer.Minimized = true;
        _ui.Frame();
        // A second frame in the same state must add nothing, as messages follow changes and not
        // frames. The opening frame adds nothing either, since the window starts focused and not
        // minimised.
        _ui.Frame();
        _ui.Pointer.Focused = true;
        _ui.Pointer.Minimized = false;
        _ui.Frame();
        Assert.Equal(["focus False", "background True", "focus True", "background False"], listener.Heard);
    }
}
