/*
 * Covers point queries against colliders and the path from components to recorded draw calls:
 * sprites, filled images, outlined text and the order of canvases. It also checks that copied
 * buttons keep listener lists of their own. The drawing tests install a RecordingRenderer, run a
 * frame and compare the recorded quads or texts with positions worked out by hand. Expected screen
 * positions come from the camera's scale or, for canvas content, from the fixture's Screen
 * conversion and ScaleFactor.
 */
using System.Numerics;
using Orvanta.Engine.UI;

namespace Orvanta.Engine.Tests.UI;

public sealed class OverlapAndDrawingTests : IDisposable
{
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Position is the centre, so a size of 2 reaches 1 unit to each side.
    /// </summary>
    private static BoxCollider2D Box(string name, Vector2 position, Vector2 size, int layer)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = new Vector3(position, 0);
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = size;
        return box;
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 1 << 8, "a")]
    [InlineData(0.5f, 0.5f, 1 << 9, "")]
    [InlineData(2.5f, 0.0f, 1 << 9, "b")]
    [InlineData(2.5f, 0.0f, (1 << 8) | (1 << 9), "b")]
    [InlineData(1.01f, 0.0f, -1, "")]
    [InlineData(1.0f, 1.0f, -1, "a")]
    [InlineData(0.5f, 0.5f, 0, "")]
    public void PointOverlapFindsCollidersOnlyOnTheMasksLayers(float x, float y, int mask, string expected)
    {
        // Collider a spans -1 to 1 and b spans 2 to 4 on X. That puts 2.5 inside b only and 1.01
        // in the gap, while the corner (1, 1) still counts as a hit. The mask has one bit per
        // layer: -1 sets them all and 0 sets none.
        Box("a", Vector2.Zero, new(2, 2), layer: 8);
        Box("b", new(3, 0), new(2, 2), layer: 9);
        var hit = Physics2D.OverlapPoint(new Vector2(x, y), mask);
        Assert.Equal(expected, hit?.GameObject.Name ?? "");
    }

    [Fact]
    public void ScaledAndDisabledCollidersAreTakenIntoAccount()
    {
        var box = Box("a", Vector2.Zero, new(2, 2), layer: 0);
        // Scaling by 3 widens the box to 6 units, so its edge moves from 1 to 3 and the point at
        // 2.9 falls inside.
        box.Transform.LocalScale = new Vector3(3, 1, 1);
        Assert.NotNull(Physics2D.OverlapPoint(new Vector2(2.9f, 0)));
        box.Enabled = false;
        // The centre would hit if the collider were enabled, so a null here comes from Enabled
        // alone.
        Assert.Null(Physics2D.OverlapPoint(new Vector2(0, 0)));
    }

    [Fact]
    public void PixelWritesReachTheScreenThroughTheCameraAndUploadVersion()
    {
        var texture = new Texture2D(4, 2, "paint");
        var camGo = new GameObject("Main Camera");
        var camera = camGo.AddComponent<Camera>();
        camera.OrthographicSize = 3.6f; // 720 px tall: 100 px per unit
        // One pixel per unit makes the 4x2 texture 4x2 world units, which is 400x200 pixels on
        // screen.
        var sprite = Sprite.Create(texture, new Rect(0, 0, 4, 2), new Vector2(0.5f, 0.5f), pixelsPerUnit: 1);
        var go = new GameObject("canvas");
        go.AddComponent<SpriteRenderer>().Sprite = sprite;
        var renderer = new RecordingRenderer();
        _ui.World.Render.Renderer = renderer;

        var before = texture.Version;
        texture.SetPixel32(3, 1, new Color32(255, 0, 0));
        texture.Apply();
        Assert.Equal(new Color32(255, 0, 0), texture.GetPixel32(3, 1));
        // The write and Apply together raise the version by exactly one.
        Assert.Equal(before + 1, texture.Version);

        _ui.Frame();
        var (drawn, quad, _) = Assert.Single(renderer.Quads);
        Assert.Same(texture, drawn);
        // 4x2 units at 100 px per unit around the window centre
        Assert.Equal(new Vector2(440, 260), quad.BottomLeft);
        // The window centre is (640, 360), and half the sprite is 200 by 100 pixels.
        Assert.Equal(new Vector2(840, 460), quad.TopRight);
        // The reverse of the same mapping: 200 and 100 pixels from the centre, at 100 per unit,
        // give (2, 1).
        Assert.Equal(new Vector3(2, 1, 0), camera.ScreenToWorldPoint(new Vector3(840, 460, 0)));
    }

    [Theory]
    [InlineData(Image.Origin.Start, 0.25f, 0, 0.25f)]
    [InlineData(Image.Origin.End, 0.25f, 0.75f, 1f)]
    [InlineData(Image.Origin.Start, 1f, 0, 1f)]
    public void AFilledImageDrawsOnlyItsFillAmountHorizontally(Image.Origin origin, float fill, float u0, float u1)
    {
        var texture = new Texture2D(8, 8);
        var go = _ui.Box("bar", default, new(1200, 60));
        var image = go.AddComponent<Image>();
        image.Sprite = Sprite.Create(texture);
        image.Type = Image.ImageType.Filled;
        image.FillOrigin = origin;
        image.FillAmount = fill;
        var renderer = new RecordingRenderer();
        _ui.World.Render.Renderer = renderer;
        _ui.Frame();
        var (_, quad, _) = Assert.Single(renderer.Quads);
        // The bar is 1200 wide and centred, so its left edge is at -600 in canvas units; Screen
        // and ScaleFactor turn that edge and the width into pixels.
        var full = _ui.Screen(new(-600, 0)).X;
        var width = 1200 * _ui.Canvas.ScaleFactor;
        Assert.Equal(full + width * u0, quad.BottomLeft.X, 2);
        Assert.Equal(full + width * u1, quad.BottomRight.X, 2);
        // The same fractions apply to position and texture, so a partial fill crops the picture
        // instead of squeezing it. A quarter filled from the End runs from 0.75 to 1 in both.
        Assert.Equal(u0, quad.UvMin.X, 3);
        Assert.Equal(u1, quad.UvMax.X, 3);

        image.FillAmount = 0;
        _ui.Frame();
        // A zero fill draws no quad at all, not one of zero width. The check also relies on the
        // renderer dropping the previous frame's quads.
        Assert.Empty(renderer.Quads);
    }

    [Fact]
    public void TextsWrapToTheirWidthAndOutlinesDrawFourCopiesFirst()
    {
        var go = _ui.Box("label", default, new(300, 400));
        var text = go.AddComponent<Text>();
        text.FontSize = 60;
        text.Value = "one two three";
        var outline = go.AddComponent<Outline>();
        outline.EffectDistance = new Vector2(2, -2);
        var renderer = new RecordingRenderer();
        _ui.World.Render.Renderer = renderer;
        _ui.Frame();
        // 0.55 em per glyph, 0.3 em per space: "one two" is 33+18+33=... wider than 300? (3+3)*33+18 = 216 fits
        var lines = renderer.Texts.Select(t => t.Text).Distinct().ToArray();
        // Adding " three" to the 216 units of "one two" would take 18 + 5 * 33 more, 399 in all,
        // which is over 300, so the break falls there. Distinct removes the repeats drawn for the
        // outline.
        Assert.Equal(["one two", "three"], lines);
        // Two lines times five copies, four for the outline and one for the text. Each copy draws
        // both its lines before the next begins, so the main copy starts at index 4 * 2 = 8. Its
        // top is 200 - (72 - 60) / 2 = 194.
        Assert.Equal(10, renderer.Texts.Count);
        Assert.Equal(60 * _ui.Canvas.ScaleFactor, renderer.Texts[0].Size, 3);
        // the main copy of the first line is the fifth draw: at the rectangle's left, its glyphs
        // centred in the 72-unit line box below the top
        Assert.Equal(_ui.Screen(new(-150, 194)), renderer.Texts[8].TopLeft);
    }

    [Fact]
    public void ListenerListsAreNotSharedWithTemplateCopies()
    {
        var template = _ui.Box("button", default, new(100, 100));
        var button = template.AddComponent<Button>();
        var clicked = 0;
        button.OnClick.AddListener(() => clicked++);
        // The listener is added before copying, so a shared or copied list would show up as a
        // count of 1 or as a click on the original.
        var copy = EngineObject.Instantiate(template, _ui.CanvasObject.Transform).GetComponent<Button>()!;
        Assert.NotSame(button.OnClick, copy.OnClick);
        Assert.Equal(0, copy.OnClick.ListenerCount);
        copy.OnClick.Invoke();
        Assert.Equal(0, clicked);
        // Confirms that the original still has its listener, so the zero above is not due to a
        // lost one.
        button.OnClick.Invoke();
        Assert.Equal(1, clicked);
    }

    [Fact]
    public void CameraCanvasesDrawBetweenWorldSpritesBySortingOrderAndOverlaysOnTop()
    {
        var textures = new[] { new Texture2D(1, 1, "behind"), new Texture2D(1, 1, "sprite"), new Texture2D(1, 1, "front"), new Texture2D(1, 1, "overlay") };
        new GameObject("Main Camera").AddComponent<Camera>();
        var sprite = new GameObject("card").AddComponent<SpriteRenderer>();
        sprite.Sprite = Sprite.Create(textures[1]);
        sprite.SortingOrder = 5;

        // Builds a camera-space canvas holding one image, whose texture name identifies it in the
        // recorded order.
        Canvas CameraCanvas(int order, Texture2D texture)
        {
            var go = new GameObject($"canvas{order}", rect: true);
            var canvas = go.AddComponent<Canvas>();
            canvas.RenderMode = RenderMode.ScreenSpaceCamera;
            canvas.SortingOrder = order;
            _ui.Box("img", default, new(10, 10), go.Transform).AddComponent<RawImage>().Texture = texture;
            return canvas;
        }
        // Created with the higher order first, so that creation order cannot produce the expected
        // result by accident.
        CameraCanvas(9, textures[2]);
        CameraCanvas(0, textures[0]);
        _ui.Box("img", default, new(10, 10)).AddComponent<RawImage>().Texture = textures[3];

        var renderer = new RecordingRenderer();
        _ui.World.Render.Renderer = renderer;
        _ui.Frame();
        // Orders 0, 5 and 9 interleave the canvases with the sprite, and the fixture's own canvas
        // comes last as the overlay.
        Assert.Equal(["behind", "sprite", "front", "overlay"], renderer.Quads.Select(q => q.Texture!.Name));
    }
}
