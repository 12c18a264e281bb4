using Orvanta.TestSupport;

namespace Orvanta.EndToEnd.Tests;

/// <summary>Clicks at the game canvas's own units: the canvas is 2160 units high whatever the
/// window's size, x measured from the window's middle and y up from its bottom.</summary>
public static class CanvasClick
{
    public static void At(XvfbDisplay display, string window, int width, int height, float x, float yFromBottom)
    {
        var scale = height / 2160f;
        Xdotool.ClickAt(display.Display, window, (int)(width / 2 + x * scale), (int)(height - yFromBottom * scale));
    }
}
