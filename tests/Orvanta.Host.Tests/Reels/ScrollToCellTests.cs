/*
 * Checks scrolling to a cell by index on a strip of 1000 rows, each 150 high, in a window of 1000.
 * GapAtTop measures where a cell stands against the window's top edge, and the tests run frames
 * until the scroll is over or the cell has arrived. They then run more frames, so that any
 * movement left over would show.
 */
using System.Numerics;

namespace Orvanta.Host.Tests.Reels;

public sealed class ScrollToCellTests
{
    /// <summary>The gap between the cell's top and the window's top, when the cell is present.</summary>
    private static float? GapAtTop(ReelFixture f, int index)
    {
        // Only the cells in the window exist as children, so the strip index is counted from the
        // first one present: with a start of 35, cell 37 is child 2.
        var child = index - f.View.ItemTypeStart;
        if (child < 0 || child >= f.Content.ChildCount)
            return null;
        var cell = (Orvanta.Engine.RectTransform)f.Content.GetChild(child);
        var top = f.View.viewport!.InverseTransformPoint(cell.GetWorldCorners()[1]).Y;
        // Zero means the cell's top is on the window's edge; a positive gap means it is below.
        return f.View.ViewBox.Max.Y - top;
    }

    [Theory]
    [InlineData(300, 0)]
    [InlineData(0, 300)]
    [InlineData(0, 37)]
    public void TheCellEndsAtTheWindowsTopAndTheViewStops(int from, int to)
    {
        using var f = new ReelFixture(totalCount: 1000, rowHeight: 150);
        f.Frame();
        // The content can move 150000 - 1000 = 149000 units, so row 300 comes to the top at 45000
        // / 149000, about 0.302.
        f.View.verticalNormalizedPosition = from / (1000f * 150 - 1000) * 150;
        f.Frame();
        f.View.SrollToCell(to, 40_000);
        // The running scroll is held by the scheduler, so an empty scheduler means it has ended.
        Assert.True(f.Runner.RunUntil(() => f.Runner.World.Scheduler.Count == 0, maxFrames: 2000), "the scroll never ended");
        f.Frames(30);
        // A missing cell turns into NaN, which fails the check instead of passing as zero.
        Assert.Equal(0f, GapAtTop(f, to) ?? float.NaN, 1);
        Assert.Equal(Vector2.Zero, f.View.velocity);
        f.AssertCellInvariant();
    }

    /// <summary>
    /// Covers a zero and a negative speed, then the indices just outside 0 to 999 with a valid
    /// speed.
    /// </summary>
    [Theory]
    [InlineData(5, 0f)]
    [InlineData(5, -10f)]
    [InlineData(-1, 1000f)]
    [InlineData(1000, 1000f)]
    public void ANonPositiveSpeedOrAnIndexOutsideTheStripIsIgnored(int index, float speed)
    {
        using var f = new ReelFixture(totalCount: 1000, rowHeight: 150);
        f.Frame();
        f.View.SrollToCell(index, speed);
        f.Frames(10);
        Assert.Equal(0, f.View.ItemTypeStart);
        Assert.Equal(0f, f.Content.AnchoredPosition.Y);
    }

    [Fact]
    public void ANewScrollReplacesTheOneUnderWay()
    {
        using var f = new ReelFixture(totalCount: 1000, rowHeight: 150);
        f.Frame();
        f.View.SrollToCell(900, 20_000);
        // Five frames at 20000 units a second cover about 1667 units, some 11 rows, so the first
        // scroll is still far from row 900.
        f.Frames(5);
        f.View.SrollToCell(2, 20_000);
        Assert.True(f.Runner.RunUntil(() => GapAtTop(f, 2) is { } gap && MathF.Abs(gap) < 0.1f, maxFrames: 2000));
        // the first scroll, still on its way to 900, would carry the content on
        f.Frames(60);
        Assert.Equal(0f, GapAtTop(f, 2) ?? float.NaN, 1);
    }
}
