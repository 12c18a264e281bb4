namespace Orvanta.Engine;

/// <summary>The drawable area of a world's window in pixels. Headless worlds keep the size they
/// are given (1280x720 by default), so layout works the same without a window.</summary>
public sealed class ScreenState
{
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public float Dpi { get; set; } = 96f;

    /// <summary>Bumped on every size change; canvases compare it to know when to rescale.</summary>
    public int Version { get; private set; }

    public void SetSize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == Width && height == Height)
            return;
        Width = width;
        Height = height;
        Version++;
    }
}
