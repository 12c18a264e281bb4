/*
 * Opens a real window, sends it pointer, wheel and key events through xdotool while no frame is
 * running, then steps the world and gathers what its input reports. Results are added up over
 * several frames, so the test asks that each event arrives once, not in which frame. The display
 * must be set before the window opens, and the window must be ready before xdotool looks for it by
 * title.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace Orvanta.Engine.Raylib.Tests;

/// <summary>The window's input with real X events: what falls between two frames all arrives.</summary>
[Collection(DisplayCollection.Name)]
public sealed partial class RaylibInputWindowTests(XvfbDisplay display)
{
    private const string Title = "input test";

    /// <summary>
    /// On Unix, .NET's own environment setter does not change the environment that native code
    /// reads, so libc is called directly.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [Fact]
    public void AClickWheelStepsAndAKeyTapBetweenTwoFramesAllArrive()
    {
        Assert.Equal(0, SetEnv("DISPLAY", display.Display, 1));
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.None);
        Raylib_cs.Raylib.InitWindow(160, 120, Title);
        Assert.True(Raylib_cs.Raylib.IsWindowReady(), "no window on " + display.Display);
        try
        {
            using var world = new World();
            using var renderer = new RaylibRenderer();
            world.Render.Renderer = renderer;
            world.InputSource = new RaylibInput();
            var window = Xdotool.FindWindow(display.Display, Title);
            // These frames run before any event is sent, and nothing they report is collected.
            world.Step(1 / 60f);
            world.Step(1 / 60f);

            // press and release with no delay, then three steps of the wheel towards the user,
            // all before the window's next look at its events
            Xdotool.Run(display.Display, "mousemove", "--window", window, "--sync", "40", "30");
            // xdotool numbers buttons the X way: 1 is the left button, reported below as 0, and 5
            // is a wheel step down, which must show as scrolling and not as a button event.
            Xdotool.Run(display.Display, "click", "--window", window, "1");
            Xdotool.Run(display.Display, "click", "--window", window, "--repeat", "3", "--delay", "0", "5");
            // the keyboard follows the pointer: no window manager gives the focus here
            Xdotool.Run(display.Display, "key", "--delay", "0", "space");

            var events = new List<MouseButtonEvent>();
            var wheel = Vector2.Zero;
            var spaceDown = 0;
            var spaceUp = 0;
            for (var i = 0; i < 3; i++)
            {
                world.Step(1 / 60f);
                events.AddRange(world.Input.MouseButtonEvents.ToArray());
                wheel += world.Input.MouseScrollDelta;
                spaceDown += world.Input.GetKeyDown(KeyCode.Space) ? 1 : 0;
                spaceUp += world.Input.GetKeyUp(KeyCode.Space) ? 1 : 0;
            }
            // xdotool counts y from the top and the engine from the bottom, so 30 becomes 90 in
            // the 120 high window.
            var at = new Vector2(40, 120 - 30);
            Assert.Equal([new MouseButtonEvent(0, true, at), new MouseButtonEvent(0, false, at)], events);
            Assert.Equal(new Vector2(0, -3), wheel);
            Assert.False(world.Input.GetMouseButton(0));
            // One frame each for down and up: a lost tap would give 0, a repeated one more than 1.
            Assert.Equal((1, 1), (spaceDown, spaceUp));
        }
        finally
        {
            // The renderer and world are disposed on leaving the try block, so they are released
            // while the window still exists, even when an assertion fails.
            Raylib_cs.Raylib.CloseWindow();
        }
    }
}
