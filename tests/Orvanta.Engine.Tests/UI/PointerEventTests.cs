/*
 * Drives the UI with simulated pointer, wheel and keyboard input and checks which objects receive
 * which events, and in what order. A test builds boxes on the fixture's canvas, queues input on
 * _ui.Pointer, and runs a frame, which is when the queued input takes effect. EventRecorder turns
 * the callbacks into strings such as "down" or "drag<0, 12>" that are compared as whole lists.
 * Positions are given in canvas units and turned into pixels by _ui.Screen, while drag offsets and
 * deltas are pixels.
 */
using System.Numerics;
using Orvanta.Engine.UI;

namespace Orvanta.Engine.Tests.UI;

public sealed class PointerEventTests : IDisposable
{
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>Two overlapping images: "below" first in child order, "above" drawn over it.</summary>
    private (EventRecorder Below, EventRecorder Above, Image AboveImage) Overlapping()
    {
        // Across the canvas "below" covers x from -300 to 300 and "above" from -150 to 450. So x =
        // 100 lies in both, x = -250 only in "below", and x = -1500 in neither, though still on
        // the canvas, which reaches to -1920.
        var below = _ui.Box("below", new(0, 0), new(600, 600));
        below.AddComponent<Image>();
        var above = _ui.Box("above", new(150, 0), new(600, 600));
        var image = above.AddComponent<Image>();
        return (below.AddComponent<EventRecorder>(), above.AddComponent<EventRecorder>(), image);
    }

    /// <summary>Presses at <paramref name="start"/>, moves through the offsets from it one frame each, and releases.</summary>
    private void Drag(Vector2 start, params Vector2[] offsets)
    {
        // The pointer gets a frame at the start before the press, so arriving there is not part of
        // the drag.
        _ui.Pointer.Position = start;
        _ui.Frame();
        _ui.Pointer.Press();
        _ui.Frame();
        foreach (var offset in offsets)
        {
            // Offsets count from the start and do not add up: (0, 12) followed by (5, 20) is a
            // second move of (5, 8).
            _ui.Pointer.Position = start + offset;
            _ui.Frame();
        }
        _ui.Pointer.Release();
        _ui.Frame();
    }

    /// <summary>
    /// With no offsets the loop is skipped, leaving a press and a release at the same point in two
    /// successive frames.
    /// </summary>
    private void Click(Vector2 screen) => Drag(screen);

    [Fact]
    public void AClickReachesOnlyTheTopMostRaycastTarget()
    {
        var (below, above, aboveImage) = Overlapping();
        Click(_ui.Screen(new(100, 0)));
        // "init" belongs to the press: a possible drag is announced before it is known whether the
        // pointer will move.
        Assert.Equal(["down", "init", "up", "click"], above.Events);
        Assert.Empty(below.Events);

        // a graphic that is not a raycast target lets the pointer through
        above.Events.Clear();
        aboveImage.RaycastTarget = false;
        Click(_ui.Screen(new(100, 0)));
        Assert.Empty(above.Events);
        Assert.Equal(["down", "init", "up", "click"], below.Events);

        // outside both nothing is hit
        below.Events.Clear();
        Click(_ui.Screen(new(-1500, 0)));
        Assert.Empty(below.Events);
    }

    [Fact]
    public void ChildrenAreHitBeforeTheirParentAndEventsBubbleToTheNearestHandler()
    {
        var panel = _ui.Box("panel", default, new(800, 800));
        panel.AddComponent<Image>();
        var recorder = panel.AddComponent<EventRecorder>();
        var label = _ui.Box("label", default, new(200, 100), panel.Transform);
        label.AddComponent<Image>();
        Click(_ui.Screen(default));
        Assert.Equal(["down", "init", "up", "click"], recorder.Events);
        // The label is what the pointer hits, but it has no handler, so the press goes to the
        // panel. The raw press still names the label.
        Assert.Equal([("panel", "label")], recorder.ClickTargets);
    }

    [Fact]
    public void AMoveBelowTheDragThresholdIsStillAClick()
    {
        var (_, above, _) = Overlapping();
        Drag(_ui.Screen(new(100, 0)), new Vector2(6, 7)); // 9.2 px, under the 10 px threshold
        Assert.Equal(["down", "init", "up", "click"], above.Events);
    }

    [Fact]
    public void ADragPastTheThresholdBeginsDragsAndEndsInOrderAndCancelsTheClick()
    {
        var (_, above, _) = Overlapping();
        var start = _ui.Screen(new(100, 0));
        Drag(start, new Vector2(0, 12), new Vector2(5, 20));
        // Passing the threshold sends begin and the first drag in the same frame, both with the
        // full 12 pixels. The second drag carries only the step from (0, 12) to (5, 20), and the
        // release gives "up" before "end" with no "click".
        Assert.Equal(["down", "init", "begin<0, 12>", "drag<0, 12>", "drag<5, 8>", "up", "end"], above.Events);
        // Data runs parallel to Events, so index 2 is the "begin" entry.
        var begin = above.Data[2];
        Assert.Equal(PointerEventData.InputButton.Left, begin.Button);
        Assert.Equal(start, begin.PressPosition);
        Assert.Null(begin.PressEventCamera);
    }

    [Fact]
    public void PressesAndReleasesBetweenTwoFramesAreAllSeenInOrder()
    {
        var (_, above, _) = Overlapping();
        var inside = _ui.Screen(new(100, 0));
        _ui.Pointer.Position = inside;
        _ui.Frame();

        // a tap shorter than a frame: down, up and click, and both edges in that one frame
        _ui.Pointer.Click();
        _ui.Frame();
        Assert.Equal(["down", "init", "up", "click"], above.Events);
        // Both edges are reported for the frame although the button is already up again at its
        // end.
        Assert.True(Input.GetMouseButtonDown(0) && Input.GetMouseButtonUp(0) && !Input.GetMouseButton(0));

        // two taps in one frame are two clicks, counted on from the tap before them
        above.Events.Clear();
        _ui.Frame();
        _ui.Pointer.Click();
        _ui.Pointer.Click();
        _ui.Frame();
        Assert.Equal(["down", "init", "up", "click", "down", "init", "up", "click"], above.Events);
        // The first tap counted 1, so these two count 2 and 3. Data is not cleared along with
        // Events, hence the index from the end.
        Assert.Equal(3, above.Data[^1].ClickCount);

        // press, move past the threshold and release inside one frame: a whole drag, no click
        above.Events.Clear();
        _ui.Pointer.Press();
        // The move is queued between the press and the release and must keep its place there. If
        // only the final position were used, the press would land 30 pixels to the right and there
        // would be no drag.
        _ui.Pointer.Position = inside + new Vector2(30, 0);
        _ui.Pointer.Release();
        _ui.Frame();
        Assert.Equal(["down", "init", "begin<30, 0>", "drag<30, 0>", "up", "end"], above.Events);

        // a release in one frame and a press at another place in the same frame
        above.Events.Clear();
        _ui.Pointer.Position = inside;
        _ui.Pointer.Press();
        _ui.Frame();
        _ui.Pointer.Release();
        // Moving after the release must not affect it: the release still counts at the old place
        // and gives a click. The new press hits nothing, so the recorder stays silent about it
        // while the button reads as held.
        _ui.Pointer.Position = _ui.Screen(new(-1500, 0));
        _ui.Pointer.Press();
        _ui.Frame();
        Assert.Equal(["down", "init", "up", "click"], above.Events);
        Assert.True(Input.GetMouseButton(0) && Input.GetMouseButtonDown(0) && Input.GetMouseButtonUp(0));
    }

    [Fact]
    public void ADragStartedOnAButtonInsideADraggableViewGoesToTheViewAndTheButtonIsNotClicked()
    {
        var view = _ui.Box("view", default, new(900, 900));
        view.AddComponent<Image>();
        var viewRecorder = view.AddComponent<EventRecorder>();
        var buttonObject = _ui.Box("button", default, new(300, 150), view.Transform);
        buttonObject.AddComponent<Image>();
        var button = buttonObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        var start = _ui.Screen(default);
        // The button is 150 units high, 50 pixels at this scale, so 30 pixels up from its centre
        // also leaves it.
        Drag(start, new Vector2(0, 30));
        Assert.Equal(0, clicks);
        // The view hears no "down" or "up" because the button, being nearer to the hit, takes
        // those. The button does not take the drag events, so they go on up to the view.
        Assert.Equal(["init", "begin<0, 30>", "drag<0, 30>", "end"], viewRecorder.Events);

        // A press without movement on the same spot does click, so the zero above comes from the
        // drag and not from the setup.
        Click(start);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void TheWheelReachesTheHandlerUnderThePointerWithItsDelta()
    {
        var (below, above, _) = Overlapping();
        _ui.Pointer.Position = _ui.Screen(new(-250, 0));
        _ui.Pointer.Scroll(new Vector2(0, -3));
        _ui.Frame();
        Assert.Equal(["scroll<0, -3>"], below.Events);
        Assert.Empty(above.Events);
        // A frame without new scrolling must not repeat the last delta, so the count stays at one.
        _ui.Frame();
        Assert.Single(below.Events);
    }

    /// <summary>A 600x120 input field in the middle of the canvas, with its text label.</summary>
    private (InputField Field, Text Label) TextField()
    {
        var fieldObject = _ui.Box("field", default, new(600, 120));
        fieldObject.AddComponent<Image>();
        var field = fieldObject.AddComponent<InputField>();
        // The label is a child of the field, and the field writes its text there once it is
        // assigned.
        field.TextComponent = _ui.Box("text", default, new(580, 100), fieldObject.Transform).AddComponent<Text>();
        return (field, field.TextComponent);
    }

    [Fact]
    public void TextFieldsTakeTypedTextAndReportTheEndOfTheEdit()
    {
        var (field, label) = TextField();
        field.CharacterLimit = 8;
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);

        Click(_ui.Screen(default));
        Assert.True(field.IsFocused);
        // The backspace removes the "o", giving "hel", and "p wor" then makes "help wor", exactly
        // the limit of 8 characters.
        _ui.Pointer.Type("helo\bp wor");
        _ui.Frame();
        Assert.Equal("help wor", field.Text);
        Assert.Equal("help wor", label.Value);
        // The limit refuses "l" and "d", but the newline still gets through and ends the edit.
        _ui.Pointer.Type("ld\n");
        _ui.Frame();
        Assert.False(field.IsFocused);
        Assert.Equal(["help wor"], ended);

        // focus again, then press elsewhere: the edit ends with the text as it is
        Click(_ui.Screen(default));
        // Editing resumes at the end of the kept text, so two backspaces turn "help wor" into
        // "help w".
        _ui.Pointer.Type("\b\b");
        _ui.Frame();
        Click(_ui.Screen(new(-1500, 0)));
        Assert.Equal(["help wor", "help w"], ended);

        // Escape ends the edit and is the field's alone: nothing after it in the frame sees it
        Click(_ui.Screen(default));
        _ui.Pointer.TapKey(KeyCode.Escape);
        _ui.Frame();
        Assert.False(field.IsFocused);
        // Escape reports the text as it stands, which adds a second "help w" to the list.
        Assert.Equal(["help wor", "help w", "help w"], ended);
        Assert.False(Input.GetKeyDown(KeyCode.Escape));
    }

    [Fact]
    public void AFocusedFieldShowsABlinkingCaretAfterItsLastCharacter()
    {
        var (_, label) = TextField();
        // With left alignment the caret of an empty text sits on the box's left edge, which gives
        // the next checks a known X.
        label.Alignment = TextAnchor.MiddleLeft;
        var box = label.RectTransform.Rect;

        Click(_ui.Screen(default));
        // The caret is looked up by name under the label, after the click that gives the field
        // focus.
        var caret = label.Transform.Find("Caret")!;
        Assert.True(caret.GameObject.ActiveSelf);
        Assert.Equal(box.X, caret.LocalPosition.X, 2);
        // one line, centred in the box: the caret's top is half its height above the middle
        Assert.Equal(box.Y + box.Height / 2 + ((RectTransform)caret).SizeDelta.Y / 2, caret.LocalPosition.Y, 2);

        _ui.Pointer.Type("abc");
        _ui.Frame();
        var afterThree = caret.LocalPosition.X;
        Assert.Equal(box.X + label.MeasurePrefix(0, 3), afterThree, 2);
        Assert.True(afterThree > box.X);
        _ui.Pointer.Type("\b");
        _ui.Frame();
        // Two characters remain, so the caret must lie strictly between the left edge and its
        // place after three. The 0.01 margins rule out both ends.
        Assert.InRange(caret.LocalPosition.X, box.X + 0.01f, afterThree - 0.01f);

        // blinks: hidden for the second half of each period, back after it
        _ui.Runner.Frames(40); // 0.67 s of a 1.18 s period
        Assert.False(caret.GameObject.ActiveSelf);
        // Together that is 75 frames or 1.25 s, just past the end of the 1.18 s period.
        _ui.Runner.Frames(35);
        Assert.True(caret.GameObject.ActiveSelf);

        _ui.Pointer.Type("\n");
        // The newline takes effect in this frame, and the caret is checked after one more, when
        // its object must be gone and not merely hidden.
        _ui.Frame();
        _ui.Frame();
        Assert.False(caret.IsAlive);
        Assert.Null(label.Transform.Find("Caret"));
    }

    [Fact]
    public void DraggingAScrollbarHandleChangesItsValueAndTellsListeners()
    {
        var bar = _ui.Box("bar", default, new(1000, 60));
        bar.AddComponent<Image>();
        var area = _ui.Box("area", default, new(0, 0), bar.Transform).RectTransform!;
        // Anchors at opposite corners with a zero size make the area fill the bar. The handle has
        // zero size as well, so its extent comes from the anchors the scrollbar sets.
        area.AnchorMin = Vector2.Zero;
        area.AnchorMax = Vector2.One;
        var handle = _ui.Box("handle", default, new(0, 0), area).RectTransform!;
        handle.GameObject.AddComponent<Image>();
        var scrollbar = bar.AddComponent<Scrollbar>();
        scrollbar.HandleRect = handle;
        // A fifth of the 1000 units makes the handle 200 wide and leaves 800 to move in.
        scrollbar.Size = 0.2f;
        var values = new List<float>();
        scrollbar.OnValueChanged.AddListener(values.Add);
        // WorldRect is in pixels, so it is divided by the scale and shifted by half the canvas
        // width to count from the centre. At value 0 the handle starts at the bar's left edge,
        // -500.
        Assert.Equal(-500, handle.WorldRect.X / _ui.Canvas.ScaleFactor - _ui.CanvasObject.RectTransform!.Rect.Width / 2, 1);

        // grab the handle at its centre (100 units from the left) and move it by 400 of the 800 free units
        var grab = _ui.Screen(new(-400, 0));
        // Drag wants pixels, so the 400 units are given as the difference of two converted points.
        Drag(grab, _ui.Screen(new(0, 0)) - grab);
        Assert.Equal(0.5f, scrollbar.Value, 3);
        Assert.Equal(0.5f, values[^1], 3);
        // Half of the free 0.8 puts the left anchor at 0.4, and the handle's size of 0.2 puts the
        // right one at 0.6.
        Assert.Equal(0.4f, handle.AnchorMin.X, 3);
        Assert.Equal(0.6f, handle.AnchorMax.X, 3);
    }

    [Fact]
    public void ButtonsTintTheirGraphicWhileHoveredPressedAndDisabled()
    {
        var go = _ui.Box("button", default, new(300, 150));
        var image = go.AddComponent<Image>();
        var button = go.AddComponent<Button>();
        // The button found the image on its own object, as nothing assigned it.
        Assert.Same(image, button.TargetGraphic);
        var inside = _ui.Screen(default);

        _ui.Pointer.Position = inside;
        _ui.Frame();
        Assert.Equal(Selectable.SelectionState.Highlighted, button.CurrentState);
        Assert.Equal(button.Colors.HighlightedColor, image.TintColor);
        _ui.Pointer.Press();
        _ui.Frame();
        Assert.Equal(button.Colors.PressedColor, image.TintColor);
        _ui.Pointer.Release();
        // The move is queued after the release, so the release still lands on the button and
        // clicks it. With the pointer then away, the state is Selected and not Highlighted.
        _ui.Pointer.Position = _ui.Screen(new(-1500, 0));
        _ui.Frame();
        // clicked, so selected, until a press lands elsewhere
        Assert.Equal(Selectable.SelectionState.Selected, button.CurrentState);
        _ui.Pointer.Press();
        _ui.Frame();
        Assert.Equal(Selectable.SelectionState.Normal, button.CurrentState);
        _ui.Pointer.Release();
        _ui.Frame();

        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        button.Interactable = false;
        // No frame runs in between: setting Interactable must change the tint at once.
        Assert.Equal(button.Colors.DisabledColor, image.TintColor);
        Click(inside);
        Assert.Equal(0, clicks);
    }
}
