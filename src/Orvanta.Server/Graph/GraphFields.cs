/*
 * Turns the comma-separated "fields" text into a list of distinct names and a clamped picture
 * size. Parse splits on commas, then on dots, and passes what follows the first dot to
 * TryModifier, which reads forms such as "width(130)". It checks only the shape of a name, so
 * whoever uses Names decides which fields exist.
 */
using System.Globalization;

namespace Orvanta.Server.Graph;

/// <summary>A "fields" query of the Graph API, such as "id,name,picture.width(130)": the field
/// names, and the picture's size when one is asked for.</summary>
internal sealed class GraphFields
{
    public const int DefaultPictureSize = 50;

    private GraphFields(IReadOnlyList<string> names, int pictureWidth, int pictureHeight)
    {
        Names = names;
        PictureWidth = pictureWidth;
        PictureHeight = pictureHeight;
    }

    public IReadOnlyList<string> Names { get; }

    public int PictureWidth { get; }

    public int PictureHeight { get; }

    /// <summary>The fields asked for, or the default ones when none are; null with the reason when the text is malformed.</summary>
    public static GraphFields? Parse(string? text, string[] defaults, out string problem)
    {
        problem = "";
        if (string.IsNullOrWhiteSpace(text))
            return new GraphFields(defaults, DefaultPictureSize, DefaultPictureSize);
        var names = new List<string>();
        // Null means the side was not given, which the fallback below needs to tell apart from a
        // size. A repeated modifier overwrites the earlier one.
        int? width = null, height = null;
        foreach (var raw in text.Split(',', StringSplitOptions.TrimEntries))
        {
            var parts = raw.Split('.');
            var name = parts[0];
            // An empty item, as in "id,,name", also fails here, so stray commas are errors.
            if (name.Length == 0 || !name.All(c => char.IsAsciiLetterLower(c) || c == '_'))
            {
                problem = "Syntax error \"Expected end of string instead of \"" + raw + "\".\" at character 0: " + text;
                return null;
            }
            foreach (var modifier in parts.Skip(1))
            {
                if (name != "picture" || !TryModifier(modifier, out var key, out var value))
                {
                    problem = "Syntax error \"Field " + name + " does not take modifier " + modifier + "\": " + text;
                    return null;
                }
                if (key == "width")
                    width = value;
                else
                    height = value;
            }
            if (!names.Contains(name))
                names.Add(name);
        }
        // one side given: the picture is square
        var w = width ?? height ?? DefaultPictureSize;
        // "picture.width(130)" gives 130 for both sides before clamping; with neither side given,
        // both are 50.
        var h = height ?? width ?? DefaultPictureSize;
        return new GraphFields(names, Math.Clamp(w, ProfilePicture.MinSize, ProfilePicture.MaxSize), Math.Clamp(h, ProfilePicture.MinSize, ProfilePicture.MaxSize));
    }

    private static bool TryModifier(string modifier, out string key, out int value)
    {
        key = "";
        value = 0;
        var open = modifier.IndexOf('(', StringComparison.Ordinal);
        // Needs at least one character before the bracket and a closing bracket at the very end,
        // which also keeps the slice length below from going negative.
        if (open <= 0 || !modifier.EndsWith(')'))
            return false;
        key = modifier[..open];
        // NumberStyles.None takes digits only, without sign or spaces. For "width(130)" open is 5
        // and the length 10, so 3 characters from index 6 are read.
        return key is "width" or "height"
            && int.TryParse(modifier.AsSpan(open + 1, modifier.Length - open - 2), NumberStyles.None, CultureInfo.InvariantCulture, out value)
            && value > 0;
    }
}
