using System.Numerics;
using Orvanta.Engine;
using Orvanta.Engine.UI;
using Orvanta.Host.Services;

namespace Orvanta.Host.Tests.Services;

public sealed class StylingTests : HostFixture
{
    /// <summary>
    /// The tests compare fonts only by name or identity, so the font data is never meant to be
    /// drawn from.
    /// </summary>
    private static readonly byte[] NoGlyphs = [0];

    public override void Dispose()
    {
        HostSpecial.ResList = null;
        base.Dispose();
    }

    private static Text NewText() => new GameObject("Label", rect: true).AddComponent<Text>();

    [Fact]
    public void SetTextStylesAndAddsAnOutlineForAStroke()
    {
        var fonts = new GameObject("Fonts").AddComponent<ResList>();
        fonts.fonts = [new Font("Main", NoGlyphs), new Font("Title", NoGlyphs)];
        HostSpecial.ResList = fonts;
        var text = NewText();

        HostSpecial.SetText(text, "Title", 48, "#FF000080", "Big win", 3, "#00FF00");
        Assert.Equal("Title", text.Font!.Name);
        Assert.Equal(48, text.FontSize);
        Assert.Equal("Big win", text.Value);
        // The last two hex digits are the alpha: 80 is 128, so 128 / 255, about 0.5.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), text.Color);
        var outline = text.GetComponent<Outline>()!;
        Assert.True(outline.Enabled);
        // A stroke of 3 becomes an offset of 3 to the right and 3 down.
        Assert.Equal(new Vector2(3, -3), outline.EffectDistance);
        Assert.Equal(new Color(0, 1, 0, 1), outline.EffectColor);

        // no stroke: the outline stays as it was; an unknown font falls back to the first
        HostSpecial.SetText(text, "Nope", 20, "not a colour", "small");
        Assert.Equal("Main", text.Font!.Name);
        // A colour that cannot be read gives transparent black and does not leave the previous
        // colour in place.
        Assert.Equal(new Color(0, 0, 0, 0), text.Color);
        Assert.Same(outline, text.GetComponent<Outline>());
        Assert.Equal(new Vector2(3, -3), outline.EffectDistance);
    }

    [Fact]
    public void WithoutAFontListTheFontStaysAndNoStrokeAddsNoOutline()
    {
        var text = NewText();
        var own = new Font("Own", NoGlyphs);
        text.Font = own;
        // No font list is registered, so "Title" cannot be looked up and the text keeps its own
        // font. The stroke has a colour but a width of 0, and the width decides whether an outline
        // is added.
        HostSpecial.SetText(text, "Title", 10, "#FFFFFF", "x", 0, "#000000");
        Assert.Same(own, text.Font);
        Assert.Null(text.GetComponent<Outline>());
    }

    [Fact]
    public void ResListRegistersItselfAndFallsBackToItsFirstFont()
    {
        var fonts = new GameObject("Fonts").AddComponent<ResList>();
        Assert.Same(fonts, HostSpecial.ResList);
        // With no fonts in the list there is no first one to fall back to, so the result is null.
        Assert.Null(fonts.GetFont("any"));
        fonts.fonts = [new Font("A", NoGlyphs), new Font("B", NoGlyphs)];
        Assert.Equal("B", fonts.GetFont("B")!.Name);
        Assert.Equal("A", fonts.GetFont("C")!.Name);
    }

    [Fact]
    public void ShadersAreReboundToTheApplicationsOwn()
    {
        var image = new GameObject("Icon", rect: true).AddComponent<Image>();
        // Has the name of a built-in shader but is a different object, which is why the check
        // below compares identity.
        image.Material = new Material(Shader.CreateStandIn("UI/Default"));
        HostSpecial.ResetImageShader(image);
        Assert.Same(Shader.Find("UI/Default"), image.Material.Shader);

        var sprite = new GameObject("Symbol").AddComponent<SpriteRenderer>();
        sprite.Material = new Material(Shader.CreateStandIn("Sprites/Default"));
        HostSpecial.ResetGOShader(sprite.GameObject);
        Assert.True(sprite.Material.Shader.IsBuiltIn);
        // An object without a renderer raises instead of being passed over.
        Assert.Throws<InvalidOperationException>(() => HostSpecial.ResetGOShader(new GameObject("bare")));

        var unknown = new Material(Shader.CreateStandIn("Custom/Glow"));
        image.Material = unknown;
        HostSpecial.ResetImageShader(image); // nothing to bind to: the stand-in stays, with a warning
        Assert.Equal("Custom/Glow", unknown.Shader.Name);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("Custom/Glow", StringComparison.Ordinal));
    }

    [Fact]
    public void ParticleShadersStopAtARendererWithoutATrail()
    {
        var root = new GameObject("Fx");
        ParticleSystemRenderer Add(string name, bool trail)
        {
            // The parts become children of the root in the order they are added, and the order in
            // which they are visited below rests on that.
            var r = new GameObject(name, rect: false, root.Transform).AddComponent<ParticleSystemRenderer>();
            r.Material = new Material(Shader.CreateStandIn("Particles/Additive"));
            if (trail)
                r.TrailMaterial = new Material(Shader.CreateStandIn("Particles/Alpha Blended"));
            return r;
        }
        var first = Add("a", trail: true);
        var broken = Add("b", trail: false);
        var last = Add("c", trail: true);

        // Part a gets both its shaders, part b gets its main one and then raises for want of a
        // trail material, so part c is never reached. The changes made before the exception stay.
        Assert.Throws<InvalidOperationException>(() => HostSpecial.ResteParticalShader(root));
        Assert.True(first.Material!.Shader.IsBuiltIn);
        Assert.True(first.TrailMaterial!.Shader.IsBuiltIn);
        Assert.True(broken.Material!.Shader.IsBuiltIn);
        Assert.False(last.Material!.Shader.IsBuiltIn);
    }
}
