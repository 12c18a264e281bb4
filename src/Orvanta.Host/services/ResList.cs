using Orvanta.Engine;

namespace Orvanta.Host.Services;

/// <summary>The fonts the text styling finds by name; the first is the fallback.</summary>
public sealed class ResList : Behaviour
{
    public List<Font> fonts = [];

    protected override void Awake()
    {
        // a list filled in after creation (a scene built by code) has nothing to tell yet
        if (fonts.Count > 0)
            Log.Info(fonts[0].Name);
        HostSpecial.ResList = this;
    }

    /// <summary>The first font of that name, else the first font (null only for an empty list).</summary>
    public Font? GetFont(string name)
    {
        foreach (var font in fonts)
        {
            if (string.Compare(font.Name, name, StringComparison.CurrentCulture) == 0)
                return font;
        }
        return fonts.Count > 0 ? fonts[0] : null;
    }
}
