namespace Orvanta.Engine;

/// <summary>Screen queries for the current world.</summary>
public static class Screen
{
    public static int Width => World.CurrentOrThrow.Screen.Width;
    public static int Height => World.CurrentOrThrow.Screen.Height;
    public static float Dpi => World.CurrentOrThrow.Screen.Dpi;
}
