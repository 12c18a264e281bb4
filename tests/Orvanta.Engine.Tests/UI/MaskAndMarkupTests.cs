/*
 * Checks what masks and text markup do to the draw calls and pointer hits of a canvas. The
 * constructor puts a recording renderer into the fixture's world; each test then builds boxes,
 * runs one frame and reads the quads, clips or texts that were recorded. Raycasts go through the
 * world's event system and need that frame first, so that they see the finished layout.
 */
using System.Numerics;
using Orvanta.Engine.UI;

namespace Orvanta.Engine.Tests.UI;

public sealed class MaskAndMarkupTests : IDisposable
{
    private readonly UiFixture _ui = new();
    private readonly RecordingRenderer _renderer = new();

    public MaskAndMarkupTests() => _ui.World.Render.Renderer = _renderer;

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void AMaskClipsItsChildrenInDrawingAndInPointerHits()
    {
        var window = _ui.Box("window", default, new(300, 300));
        window.AddComponent<Image>();
        window.AddComponent<RectMask2D>();
        // Centred 300 above the window and 600 tall, the cell covers heights 0 to 600 while the
        // window ends at 150, so only 0 to 150 is visible.
        var cell = _ui.Box("cell", new(0, 300), new(300, 600), window.Transform);
        cell.AddComponent<Image>();
        _ui.Frame();
        Assert.Equal(2, _renderer.Quads.Count);
        var clip = window.RectTransform!.WorldRect;
        Assert.Equal([$"push {clip}", "pop"], _renderer.Clips);

        // the part of the cell above the window is not hit; inside the window the cell is
        Assert.Same(cell, _ui.World.Events.Raycast(_ui.Screen(new(0, 100))).GameObject);
        // Height 400 is inside the cell but outside the window, so only the mask can turn this
        // into a miss.
        Assert.Null(_ui.World.Events.Raycast(_ui.Screen(new(0, 400))).GameObject);
    }

    [Fact]
    public void AMaskCanHideItsOwnGraphicAndStillClip()
    {
        var window = _ui.Box("window", default, new(300, 300));
        window.AddComponent<Image>();
        window.AddComponent<Mask>().ShowMaskGraphic = false;
        _ui.Box("cell", default, new(100, 100), window.Transform).AddComponent<Image>();
        _ui.Frame();
        // Two images exist, so the single quad is the cell's; the push and pop are still recorded.
        Assert.Single(_renderer.Quads);
        Assert.Equal(2, _renderer.Clips.Count);
    }

    [Theory]
    [InlineData("<color=#ff0000>7</color> coins", true, "7 coins")]
    [InlineData("<b>Big</b> <size=40>win</size>", true, "Big win")]
    [InlineData("a <b>bold</b> tag", false, "a <b>bold</b> tag")]
    [InlineData("1 < 2 > 0", true, "1 < 2 > 0")]
    public void MarkupIsLeftOutOfTheDrawnText(string value, bool rich, string drawn)
    {
        // The width of 3000 keeps each sample on one line, since wrapped text is recorded as one
        // entry per line and the single-entry check would fail.
        var label = _ui.Box("label", default, new(3000, 200)).AddComponent<Text>();
        label.FontSize = 40;
        label.SupportRichText = rich;
        label.Value = value;
        _ui.Frame();
        Assert.Equal(drawn, Assert.Single(_renderer.Texts).Text);
    }
}
