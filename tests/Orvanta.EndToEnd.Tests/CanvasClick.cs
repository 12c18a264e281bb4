using System.Globalization;
using Orvanta.TestSupport;

namespace Orvanta.EndToEnd.Tests;

/// <summary>Clicks at the game canvas's own units: the canvas is 2160 units high whatever the
/// window's size.</summary>
public static class CanvasClick
{
    /// <summary>x measured from the window's middle and y up from its bottom.</summary>
    public static void At(XvfbDisplay display, string window, int width, int height, float x, float yFromBottom)
    {
        var scale = height / 2160f;
        Xdotool.ClickAt(display.Display, window, (int)(width / 2 + x * scale), (int)(height - yFromBottom * scale));
    }

    /// <summary>x and y measured from the window's top left; then waits for the game's click gate,
    /// which opens half a second after the last click.</summary>
    public static void FromTopLeft(XvfbDisplay display, string window, int height, float x, float y)
    {
        var scale = height / 2160f;
        Xdotool.Run(display.Display, "mousemove", "--window", window, "--sync", Pixel(x * scale), Pixel(y * scale));
        Xdotool.Run(display.Display, "click", "--window", window, "1");
        Thread.Sleep(700);
    }

    private static string Pixel(float value) => ((int)MathF.Round(value)).ToString(CultureInfo.InvariantCulture);
}
