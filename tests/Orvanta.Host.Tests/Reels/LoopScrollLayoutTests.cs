/*
 * Checks how a reel view works with its surroundings: the size and value of its vertical
 * scrollbar, when the bar hides, the room it takes from the window, and the view's own layout
 * values. A helper builds a bar and hands it to the view; the tests then run frames so that the
 * view can bring the bar up to date, and read the bar or the viewport. Control also goes the other
 * way, since writing the bar's value scrolls the strip.
 */
using System.Numerics;
using Orvanta.Engine;
using Orvanta.Engine.UI;
using Slots;

namespace Orvanta.Host.Tests.Reels;

public sealed class LoopScrollLayoutTests
{
    /// <summary>A vertical bar on the view's right edge, as a child of the view unless told otherwise.</summary>
    private static Scrollbar AddBar(ReelFixture f, ScrollbarVisibility visibility, bool childOfView = true)
    {
        var parent = childOfView ? f.ViewObject.Transform : f.ViewObject.Transform.Parent!;
        var bar = new GameObject("Bar", rect: true, parent);
        var rt = bar.RectTransform!;
        // Anchored to the right edge over the full height, so the width of 40 is fixed. With the
        // spacing of 10 set below, an expanding bar asks for 50 units of the window.
        rt.AnchorMin = new Vector2(1, 0);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(1, 0.5f);
        rt.SizeDelta = new Vector2(40, 0);
        bar.AddComponent<Image>();
        var handle = new GameObject("Handle", rect: true, bar.Transform);
        handle.AddComponent<Image>();
        var scrollbar = bar.AddComponent<Scrollbar>();
        scrollbar.HandleRect = handle.RectTransform;
        scrollbar.ScrollDirection = Scrollbar.Direction.BottomToTop;
        // Handed over only once the handle and direction are set, so the view gets a complete bar.
        f.View.verticalScrollbar = scrollbar;
        f.View.verticalScrollbarVisibility = visibility;
        f.View.verticalScrollbarSpacing = 10;
        return scrollbar;
    }

    [Fact]
    public void TheBarShowsTheWindowsShareOfTheWholeStripNotOfTheCellsPresent()
    {
        // rows of 10 in a 30 window, 40 cells: moved 70 down, ten rows (100 units) are present
        using var f = new ReelFixture(totalCount: 40, rowHeight: 10, viewHeight: 30);
        var bar = AddBar(f, ScrollbarVisibility.Permanent);
        f.Frame();
        f.View.MoveTo(new Vector2(0, 70));
        Assert.Equal(10, f.Content.ChildCount);
        f.Frame();
        // The whole strip is 40 × 10 = 400 units, and 30 / 400 = 0.075. Measured against the 100
        // units of cells present it would be 0.3, and would change as cells come and go.
        Assert.Equal(0.075f, bar.Size, 4);
        Assert.Equal(f.View.verticalNormalizedPosition, bar.Value, 4);
    }

    /// <summary>
    /// An endless strip has no length to take a share of, so the bar gets fixed values: size 1 and
    /// value 0.5, however far the content has moved.
    /// </summary>
    [Fact]
    public void OnAnEndlessStripTheBarIsWholeAndInTheMiddle()
    {
        using var f = new ReelFixture(totalCount: -1, rowHeight: 200);
        var bar = AddBar(f, ScrollbarVisibility.Permanent);
        f.Frame();
        f.View.MoveTo(new Vector2(0, 1234));
        f.Frame();
        Assert.Equal((1f, 0.5f), (bar.Size, bar.Value));

        // dragging the bar writes the normalized position, which moves nothing on an endless strip
        var position = f.Content.AnchoredPosition;
        bar.Value = 0.9f;
        Assert.Equal(position, f.Content.AnchoredPosition);
    }

    [Fact]
    public void WritingTheBarsValueMovesTheContentThroughTheNormalizedPosition()
    {
        using var f = new ReelFixture(totalCount: 100, rowHeight: 200);
        var bar = AddBar(f, ScrollbarVisibility.Permanent);
        f.Frame();
        bar.Value = 0.25f;
        // The frame lets the view write its own position back to the bar, which must agree with
        // the value just written and not pull it elsewhere.
        f.Frame();
        Assert.Equal(0.25f, f.View.verticalNormalizedPosition, 3);
        Assert.Equal(0.25f, bar.Value, 3);
        f.AssertCellInvariant();
    }

    [Theory]
    [InlineData(5, 1000f, false)] // exactly as tall as the window
    [InlineData(5, 999.995f, false)] // within a hundredth
    [InlineData(3, 1000f, false)] // shorter: padded to the window
    [InlineData(6, 1000f, true)]
    public void AnAutoHideBarShowsOnlyWhenTheContentIsTallerThanTheWindowByMoreThanAHundredth(int rows, float viewHeight, bool shown)
    {
        using var f = new ReelFixture(totalCount: rows, rowHeight: 200, viewHeight: viewHeight);
        var bar = AddBar(f, ScrollbarVisibility.AutoHide);
        // The first frame makes the cells that give the content its height; the second leaves time
        // for the bar to follow. Six rows are 1200 against 1000, so only that case shows it.
        f.Frames(2);
        Assert.Equal(shown, bar.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The child bar narrows the window by its width of 40 and the spacing of 10. A bar beside the
    /// view lies outside its area, so the window keeps its width.
    /// </summary>
    [Theory]
    [InlineData(true, -50f)]
    [InlineData(false, 0f)]
    public void AnExpandingBarTakesItsRoomFromTheWindowOnlyWhenItIsAChildOfTheView(bool childOfView, float windowWidthChange)
    {
        using var f = new ReelFixture(totalCount: 100, rowHeight: 200);
        AddBar(f, ScrollbarVisibility.AutoHideAndExpandViewport, childOfView);
        f.Frames(2);
        var viewport = f.View.viewport!;
        Assert.Equal(windowWidthChange, viewport.SizeDelta.X);

        // with nothing to scroll the bar hides either way, and the child bar gives the room back
        f.View.totalCount = 2;
        // Empties the strip so that it is rebuilt from the two rows left, 400 units in a 1000
        // window.
        f.View.RefillCells(0);
        f.Frames(3);
        Assert.False(f.View.verticalScrollbar!.GameObject.ActiveSelf);
        Assert.Equal(0f, viewport.SizeDelta.X);
    }

    /// <summary>
    /// In this layout convention a negative size means that the element states no wish, so a parent
    /// layout group ignores the view however tall its content grows.
    /// </summary>
    [Fact]
    public void TheViewTakesNoPartInItsParentsLayout()
    {
        using var f = new ReelFixture();
        ILayoutElement element = f.View;
        Assert.Equal([-1f, -1f, -1f, -1f, -1f, -1f],
            [element.MinWidth, element.PreferredWidth, element.FlexibleWidth, element.MinHeight, element.PreferredHeight, element.FlexibleHeight]);
        Assert.Equal(-1, element.LayoutPriority);
    }
}
