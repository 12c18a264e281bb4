using System.Globalization;
using Orvanta.Engine;

namespace Orvanta.Desktop;

/// <summary>Where the window was and how big, kept in the data folder so the next start opens it
/// there. The file is one line, "x y width height"; a file that does not read as that is
/// reported and ignored.</summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height)
{
    public const int MinWidth = 640, MinHeight = 360;

    public static WindowPlacement? Load(string path)
    {
        string text;
        try
        {
            if (!File.Exists(path))
                return null;
            text = File.ReadAllText(path);
        }
        catch (IOException e)
        {
            Log.Warning($"window placement {path} could not be read ({e.Message}); the window opens at its default size");
            return null;
        }
        var parts = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 4
            && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var x)
            && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var y)
            && int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out var h)
            && w is >= MinWidth and <= 16384 && h is >= MinHeight and <= 16384
            && Math.Abs(x) <= 65536 && Math.Abs(y) <= 65536)
            return new WindowPlacement(x, y, w, h);
        Log.Warning($"window placement {path} is not 'x y width height'; the window opens at its default size");
        return null;
    }

    /// <summary>The placement itself when enough of it to grab and move (a strip along its top) lies
    /// on one of the screens; else the same size centred on the first (primary) screen, kept inside
    /// it where it fits. Screens are (x, y, width, height) in the desktop's coordinates.</summary>
    public WindowPlacement OnScreen(IReadOnlyList<(int X, int Y, int Width, int Height)> screens)
    {
        const int grip = 48;
        if (screens.Count == 0)
            return this;
        foreach (var s in screens)
        {
            var overlapX = Math.Min(X + Width, s.X + s.Width) - Math.Max(X, s.X);
            var overlapY = Math.Min(Y + grip, s.Y + s.Height) - Math.Max(Y, s.Y);
            if (overlapX >= grip && overlapY >= grip / 2)
                return this;
        }
        var primary = screens[0];
        var x = primary.X + Math.Max(0, (primary.Width - Width) / 2);
        var y = primary.Y + Math.Max(0, (primary.Height - Height) / 2);
        return this with { X = x, Y = y };
    }

    /// <summary>Writes the placement beside its old one and then replaces it, so a stop half-way
    /// leaves the old file whole.</summary>
    public void Save(string path)
    {
        try
        {
            var next = path + ".next";
            File.WriteAllText(next, string.Create(CultureInfo.InvariantCulture, $"{X} {Y} {Width} {Height}\n"));
            File.Move(next, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"window placement {path} could not be written: {e.Message}");
        }
    }
}
