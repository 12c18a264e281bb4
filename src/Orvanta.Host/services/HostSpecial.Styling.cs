using System.Numerics;
using Orvanta.Engine;
using Orvanta.Engine.UI;
using Orvanta.Host.Core;

namespace Orvanta.Host.Services;

public static partial class HostSpecial
{
    /// <summary>The font list, set by that component when it is created.</summary>
    public static ResList? ResList
    {
        get => ServiceState.Current.Fonts;
        set => ServiceState.Current.Fonts = value;
    }

    /// <summary>Styles a text: font by name from the font list, size, colour, value and an
    /// optional outline of <paramref name="strokePx"/> pixels.</summary>
    public static void SetText(Text t, string fontName, int size, string colorValue, string value, int strokePx = 0, string strokeColor = "")
    {
        if (ResList?.GetFont(fontName) is { } font)
            t.Font = font;
        t.FontSize = size;
        t.Value = value;
        t.Color = ParseColor(colorValue);
        if (strokePx <= 0)
            return;
        var outline = t.GetComponent<Outline>() ?? t.GameObject.AddComponent<Outline>();
        if (outline is null)
            return;
        outline.Enabled = true;
        outline.EffectDistance = new Vector2(strokePx, -strokePx);
        outline.EffectColor = ParseColor(strokeColor);
    }

    /// <summary>Re-binds the particle and trail materials of the object and its active
    /// descendants to the application's shaders of the same names.</summary>
    public static void ResteParticalShader(GameObject go)
    {
        foreach (var renderer in go.GetComponentsInChildren<ParticleSystemRenderer>())
        {
            Rebind(renderer.Material ?? throw new InvalidOperationException("ResteParticalShader: '" + renderer.Name + "' has no material"));
            Rebind(renderer.TrailMaterial ?? throw new InvalidOperationException("ResteParticalShader: '" + renderer.Name + "' has no trail material"));
        }
    }

    public static void ResetImageShader(Image image) => Rebind(image.Material);

    public static void ResetGOShader(GameObject go)
    {
        var renderer = go.GetComponent<Renderer>() ?? throw new InvalidOperationException("ResetGOShader: '" + go.Name + "' has no renderer");
        Rebind(renderer.Material ?? throw new InvalidOperationException("ResetGOShader: '" + go.Name + "' has no material"));
    }

    private static void Rebind(Material material)
    {
        var name = material.Shader.Name;
        if (Shader.Find(name) is { } shader)
            material.Shader = shader;
        else
            Log.Warning("no shader named '" + name + "' in this application; '" + material.Name + "' keeps its own");
    }

    // the parser's verdict is ignored on purpose: text that does not parse gives a colour of zeros
    private static Color ParseColor(string text) => Color.TryParseHtml(text ?? "", out var c) ? c : new Color(0, 0, 0, 0);
}
