using System.Numerics;
using Orvanta.Engine.UI;

namespace Orvanta.Engine.Tests.UI;

public sealed class ScreenConversionTests : IDisposable
{
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    public static TheoryData<Vector2, float, Vector2, Vector2> Cases => new()
    {
        // rectangle centre (canvas units), rotation about z in degrees, screen point -> local point
        { new(0, 0), 0, new(640, 360), new(0, 0) },
        { new(0, 0), 0, new(0, 0), new(-1920, -1080) },
        { new(300, -150), 0, new(740, 310), new(0, 0) },
        { new(300, -150), 0, new(640, 360), new(-300, 150) },
        // turned a quarter turn anticlockwise: screen right is local down
        { new(0, 0), 90, new(650, 360), new(0, -30) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ScreenPointsConvertIntoARectanglesLocalSpace(Vector2 center, float degrees, Vector2 screen, Vector2 expected)
    {
        var rect = _ui.Box("r", center, new(200, 100)).RectTransform!;
        rect.LocalEulerAngles = new Vector3(0, 0, degrees);
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, screen, null, out var local));
        Assert.True(Vector2.Distance(expected, local) < 0.01f, $"expected {expected}, got {local}");
    }

    [Fact]
    public void APointOnARectangleTiltedAwayFromTheScreenIsFoundOnItsPlane()
    {
        // turned 60 degrees about y: a local unit shows as half a unit across the screen, so 10 pixels
        // right of the middle (30 canvas units) lie 60 units along the rectangle
        var rect = _ui.Box("r", Vector2.Zero, new(200, 100)).RectTransform!;
        rect.LocalEulerAngles = new Vector3(0, 60, 0);
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, new Vector2(650, 360), null, out var local));
        Assert.True(Vector2.Distance(new Vector2(60, 0), local) < 0.01f, $"got {local}");
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rect, new Vector2(650, 360)));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rect, new Vector2(660, 360)));
    }

    [Fact]
    public void APanelAnchoredToTheTopEdgeWithTheReferenceHeightCoversTheWindow()
    {
        // the loading panel's placement: top-edge anchors, 1080 units down, the canvas's full size
        var panel = new GameObject("LoadPanel", rect: true, _ui.CanvasObject.Transform).RectTransform!;
        panel.AnchorMin = new Vector2(0, 1);
        panel.AnchorMax = new Vector2(1, 1);
        panel.AnchoredPosition = new Vector2(0, -1080);
        panel.SetSizeWithCurrentAnchors(Axis.Horizontal, 1280f / 720f * 2160f);
        panel.SetSizeWithCurrentAnchors(Axis.Vertical, 2160f);
        var world = panel.WorldRect;
        Assert.Equal(new Rect(0, 0, 1280, 720), new Rect(MathF.Round(world.X, 2), MathF.Round(world.Y, 2), MathF.Round(world.Width, 2), MathF.Round(world.Height, 2)));
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(panel, new Vector2(1, 719)));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(panel, new Vector2(1, 721)));
    }

    public static TheoryData<Rect, Vector3, Vector3> CameraCases => new()
    {
        // camera at (10, -4, -10), 3.6 units half height on a 1280x720 window; viewport, screen point -> world point
        { new(0, 0, 1, 1), new(640, 360, 10), new(10, -4, 0) },
        { new(0, 0, 1, 1), new(1280, 720, 10), new(16.4f, -0.4f, 0) },
        { new(0, 0, 1, 1), new(0, 0, 4), new(3.6f, -7.6f, -6) },
        // the right half of the window: 640 px wide, so 3.2 units either side of the centre
        { new(0.5f, 0, 0.5f, 1), new(960, 360, 10), new(10, -4, 0) },
        { new(0.5f, 0, 0.5f, 1), new(1280, 720, 10), new(13.2f, -0.4f, 0) },
    };

    [Theory]
    [MemberData(nameof(CameraCases))]
    public void ACameraConvertsScreenPointsToWorldPointsAndBack(Rect viewport, Vector3 screen, Vector3 world)
    {
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(10, -4, -10);
        camera.OrthographicSize = 3.6f;
        camera.ViewportRect = viewport;

        var toWorld = camera.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(world, toWorld) < 0.001f, $"expected {world}, got {toWorld}");
        var back = camera.WorldToScreenPoint(world);
        Assert.True(Vector3.Distance(screen, back) < 0.01f, $"expected {screen}, got {back}");
    }

    [Fact]
    public void AWindowPixelCameraDrawsASpriteAmongUiNodesWhereTheNodeIs()
    {
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(10, -4, -10); // not used: the world is the window
        camera.OrthographicSize = 3.6f;
        camera.WindowPixels = true;
        Assert.Equal(new Vector3(300, 200, -10), camera.ScreenToWorldPoint(new Vector3(300, 200, 0)));
        Assert.Equal(new Vector3(300, 200, 10), camera.WorldToScreenPoint(new Vector3(300, 200, 0)));

        // a 100-pixel sprite at one pixel a unit, scaled to a 300-unit node at canvas point (300, -150)
        var node = _ui.Box("card", new(300, -150), new(300, 300));
        var layer = new GameObject("layer", rect: false, node.Transform);
        layer.Transform.LocalScale = new Vector3(3, 3, 1);
        layer.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(new Texture2D(100, 100), new Rect(0, 0, 100, 100), new(0.5f, 0.5f), 1f);
        var renderer = new RecordingRenderer();
        _ui.World.Render.Renderer = renderer;
        _ui.Frame();
        var quad = renderer.Quads.Single().Quad;
        // a third of a pixel per canvas unit at 720 pixels high: the node covers (690, 260) to (790, 360)
        Assert.True(Vector2.Distance(new(690, 260), quad.BottomLeft) < 0.01f, $"{quad.BottomLeft}");
        Assert.True(Vector2.Distance(new(790, 360), quad.TopRight) < 0.01f, $"{quad.TopRight}");
    }
}
