using Orvanta.Engine;

namespace Orvanta.EndToEnd.Tests;

/// <summary>The desktop program in a real window under X, with the host loading its resources:
/// the screenshot shows the loading panel over the whole window, and the bar filled exactly as
/// far as the program says it was in that frame.</summary>
[Collection(DisplayCollection.Name)]
public sealed class WindowScreenshotTests(XvfbDisplay display) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("orvanta-e2e-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static (float R, float B) BlockAverage(Texture2D image, int x0, int y0)
    {
        float r = 0, b = 0;
        for (var y = y0; y < y0 + 5; y++)
        {
            for (var x = x0; x < x0 + 5; x++)
            {
                var c = image.GetPixel32(x, y);
                r += c.R;
                b += c.B;
            }
        }
        return (r / 25, b / 25);
    }

    private static bool IsGold(Color32 c) => c.R > 190 && c.G > 100 && c.B < 120;

    private static bool IsDarkWell(Color32 c) => c.R < 90 && c.G < 70 && c.B < 110;

    private static float ReportedFill(string output)
    {
        var match = System.Text.RegularExpressions.Regex.Match(output, @"screenshot frame: loading bar ([0-9.]+)");
        Assert.True(match.Success, "the program did not report a loading panel in the screenshot frame:\n" + output);
        return float.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
    }

    [Theory]
    // the game loading its resources moves the bar (a few frames in: the lobby is up within a handful)
    [InlineData(1280, 720, 3, null)]
    [InlineData(800, 1000, 4, null)]
    // the start scene alone, with the bar set from the command line
    [InlineData(1280, 720, 4, "0.6")]
    public void TheLoadingPanelCoversTheWindowAndTheBarShowsItsFillAmount(int width, int height, int frames, string? progress)
    {
        var shot = Path.Combine(_dir, "shot.png");
        List<string> args = ["--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--screenshot", shot, "--size", $"{width}x{height}", "--data-dir", Path.Combine(_dir, "data")];
        if (progress is not null)
            args.AddRange(["--progress", progress]);
        var result = DesktopProcess.Run(display.Display, [.. args]);
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}:\n{result.Output}");
        Assert.True(File.Exists(shot), result.Output);
        var fill = ReportedFill(result.Output);
        if (progress is not null)
        {
            Assert.Equal(float.Parse(progress, System.Globalization.CultureInfo.InvariantCulture), fill, 3);
            // a bar part way along: both the filled and the empty part must show
            Assert.InRange(fill, 0.05f, 0.95f);
        }
        else
        {
            // the files are copied off the main thread, so the bar may be anywhere in the frame taken
            Assert.InRange(fill, 0f, 1f);
        }
        var image = Texture2D.Decode(File.ReadAllBytes(shot), "shot");
        Assert.NotNull(image);
        Assert.Equal(width, image.Width);
        Assert.Equal(height, image.Height);

        // the panel's background art fills the window: violet in the middle, no bare clear colour in the corners
        var middle = image.GetPixel32(width / 2, height / 2);
        Assert.True(middle.R > 40 && middle.B > 70 && middle.B > middle.G, $"middle {middle}");
        // the art's night-blue edge (blue about 36) rather than the camera's clear colour (blue 23)
        foreach (var (cx, cy) in new[] { (4, 4), (width - 9, 4), (4, height - 9), (width - 9, height - 9) })
        {
            var (r, b) = BlockAverage(image, cx, cy);
            Assert.True(b > 29 && b > r, $"corner near ({cx}, {cy}) averages red {r:0}, blue {b:0}: not the panel's art");
        }

        // the bar sits 360 of 2160 units above the bottom, from 15% to 85% of the width, filled 14 units in
        var scale = height / 2160f;
        var barY = (int)(360 * scale);
        var left = 0.15f * width + 14 * scale;
        var right = 0.85f * width - 14 * scale;
        var edge = left + (right - left) * fill;
        for (var t = 0.05f; t < 1f; t += 0.05f)
        {
            var x = (int)(left + (right - left) * t);
            if (Math.Abs(x - edge) < 4)
                continue;
            var c = image.GetPixel32(x, barY);
            if (x < edge)
                Assert.True(IsGold(c), $"filled part at x={x} should be gold, is {c}");
            else
                Assert.True(IsDarkWell(c), $"empty part at x={x} should be dark, is {c}");
        }
        // the fill ends where the fill amount puts it, to within two pixels
        var lastGold = (int)left;
        for (var x = (int)left; x < (int)right; x++)
        {
            if (IsGold(image.GetPixel32(x, barY)))
                lastGold = x;
        }
        Assert.InRange(lastGold, edge - 2, edge + 2);
    }
}
