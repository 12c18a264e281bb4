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
}
