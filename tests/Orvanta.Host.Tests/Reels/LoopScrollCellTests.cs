/*
 * Drives a scrolling strip of reel cells through its fixture and checks which cells exist, where
 * the content sits and how far the strip may run. A test builds its own fixture, normally runs one
 * frame so the window gets filled, then moves the view or calls its add, remove and refill methods
 * directly. The results are read from the cells' indices, the content's position and the view's
 * start and end, where the end is one past the last cell. Cell heights can also come from a static
 * hook on the probe, which outlives a fixture and so has to be cleared by the test that sets it.
 */
using System.Numerics;
using Orvanta.Engine;
using Orvanta.Engine.UI;
using Slots;

namespace Orvanta.Host.Tests.Reels;

public sealed class LoopScrollCellTests
{
    [Fact]
    public void AFreshStripFillsTheWindowFromItsFirstCellInTheFirstFrame()
    {
        using var f = new ReelFixture(totalCount: 100, rowHeight: 200);
        f.Frame();
        // The default window is 1000 high, so exactly five rows of 200 cover it.
        Assert.Equal([0, 1, 2, 3, 4], f.CellIndices());
        f.AssertCellInvariant();
        Assert.Equal("Cell 3", f.Content.GetChild(3).GameObject.Name);
    }

    [Fact]
    public void AnEndlessStripMovedTowardItsStartGetsNegativeIndicesAndTrimsItsEndWhileMoving()
    {
        using var f = new ReelFixture(totalCount: -1, rowHeight: 200);
        f.Frame();
        // the content moves down a row at a time while the view is flung: no guard holds either end back
        f.View.velocity = new Vector2(0, -1);
        // Twelve moves of 200 uncover 2400 at the top, which is twelve rows, so the start has to
        // reach -12 or lower.
        for (var i = 1; i <= 12; i++)
        {
            f.View.MoveTo(f.Content.AnchoredPosition - new Vector2(0, 200));
            f.AssertCellInvariant($"move {i}");
        }
        Assert.True(f.View.ItemTypeStart <= -12, $"start {f.View.ItemTypeStart}");
        // Five rows cover the window; the two spare ones allow for rows kept until they lie beyond
        // the threshold.
        Assert.InRange(f.Content.ChildCount, 5, 7);
        Assert.Equal("Cell " + f.View.ItemTypeStart, f.Content.GetChild(0).GameObject.Name);
        // With a total of -1 there is no first cell, so another row can still be added and its
        // size comes back.
        Assert.True(f.View.AddAtStart() > 0);
    }

    [Fact]
    public void AFiniteStripRefusesRowsPastEitherEnd()
    {
        using var f = new ReelFixture(totalCount: 5, rowHeight: 200);
        f.Frame();
        Assert.Equal([0, 1, 2, 3, 4], f.CellIndices());
        // A returned size of 0 means that no row was added.
        Assert.Equal(0, f.View.AddAtEnd());
        Assert.Equal(0, f.View.AddAtStart());
        f.AssertCellInvariant();
    }

    [Theory]
    [InlineData(4, 2)]
    [InlineData(6, 3)]
    public void AGridRowIsCompletedOrAddedWholeAtTheEnd(int present, int added)
    {
        // a strip as long as the cells wanted ends there; lengthened, it goes on from a cut row
        using var f = new ReelFixture(totalCount: present, rowHeight: 100, viewHeight: 150, columns: 3);
        // The 150 window wants two rows of three, six cells, so both totals are used up by the
        // first fill.
        f.Frame();
        Assert.Equal(present, f.Content.ChildCount);
        f.View.totalCount = 100;
        f.View.AddAtEnd();
        // Four cells leave one in the last row, so two complete it; six end on a full row, so a
        // whole new row of three comes.
        Assert.Equal(present + added, f.Content.ChildCount);
        f.AssertCellInvariant();
    }

    [Theory]
    [InlineData(GridLayoutGroup.Constraint.FixedColumnCount)]
    [InlineData(GridLayoutGroup.Constraint.FixedRowCount)]
    [InlineData(GridLayoutGroup.Constraint.Flexible)]
    public void AGridRowHoldsTheGridsCountWhateverItsConstraintMode(GridLayoutGroup.Constraint mode)
    {
        using var f = new ReelFixture(totalCount: 4, rowHeight: 100, viewHeight: 150, columns: 3);
        // Set before the first frame, so the initial fill already runs under this mode.
        f.Content.GameObject.GetComponent<GridLayoutGroup>()!.ConstraintMode = mode;
        f.Frame();
        var present = f.Content.ChildCount;
        f.View.totalCount = 100;
        f.View.AddAtEnd();
        // With 4 present, 4 + 3 - 1 = 6 completes the cut row; the second call then adds a full
        // row, giving 9.
        Assert.Equal(present + 3 - present % 3, f.Content.ChildCount);
        f.View.AddAtEnd();
        Assert.Equal(present + 6 - present % 3, f.Content.ChildCount);
        f.AssertCellInvariant();
    }

    /// <summary>A row added or removed at the end the strip's index order starts from moves the
    /// content by the row's size, so the cells that stay do not move on screen; at the other end
    /// the content stays where it is.</summary>
    [Theory]
    [InlineData("add at start", false, 200f)]
    [InlineData("add at start", true, 0f)]
    [InlineData("add at end", false, 0f)]
    [InlineData("add at end", true, -200f)]
    [InlineData("remove at start", false, -200f)]
    [InlineData("remove at start", true, 0f)]
    [InlineData("remove at end", false, 0f)]
    [InlineData("remove at end", true, 200f)]
    public void ARowChangedWhereTheIndexOrderStartsShiftsTheContentByItsSize(string change, bool reverse, float shift)
    {
        using var f = new ReelFixture(totalCount: -1, rowHeight: 200);
        // The direction has to be set before the frame that fills the strip, as the starting
        // position is taken from that fill.
        f.View.reverseDirection = reverse;
        f.Frame();
        var before = f.Content.AnchoredPosition;

        var size = change switch
        {
            "add at start" => f.View.AddAtStart(),
            "add at end" => f.View.AddAtEnd(),
            "remove at start" => f.View.RemoveAtStart(),
            _ => f.View.RemoveAtEnd(),
        };

        // The size is positive for removals as well; only the content's shift carries a sign.
        Assert.Equal(200f, size, 3);
        Assert.Equal(before + new Vector2(0, shift), f.Content.AnchoredPosition);
        f.AssertCellInvariant(change);
    }

    [Fact]
    public void TheThresholdGrowsToATenthMoreThanTheLargestRowAndNeverShrinks()
    {
        CellProbe.HeightOf = i => i == 6 ? 240 : 200;
        try
        {
            using var f = new ReelFixture(totalCount: 100, rowHeight: 200, viewHeight: 100);
            f.Frame();
            Assert.Equal(220f, f.View.threshold, 3); // the first 200 row already lifted it from 100
            // The end is exclusive, so reaching 7 means that cell 6, the 240 high one, exists: 240
            // * 1.1 = 264.
            while (f.View.ItemTypeEnd < 7)
                f.View.AddAtEnd();
            Assert.Equal(264f, f.View.threshold, 3);
            // Cell 7 is 200 high and would ask for only 220, so the larger threshold has to stay.
            f.View.AddAtEnd();
            Assert.Equal(264f, f.View.threshold, 3);
        }
        finally
        {
            // The hook is static: left set, it would change the row heights of tests that run
            // later.
            CellProbe.HeightOf = null;
        }
    }

    [Theory]
    [InlineData(30, 1)]
    [InlineData(500, 3)]
    public void TheBottomIsCoveredWithAsManyRowsAsTheGapNeeds(float gap, int rows)
    {
        using var f = new ReelFixture(totalCount: 100, rowHeight: 240, viewHeight: 960);
        f.Frame();
        // Four rows of 240 fill the 960 window exactly, so any upward move opens a gap of that
        // size at the bottom.
        Assert.Equal([0, 1, 2, 3], f.CellIndices());
        f.View.threshold = 5000; // keep the top rows, so only the bottom end changes
        f.View.MoveTo(f.Content.AnchoredPosition + new Vector2(0, gap));
        // A gap of 30 takes one row; 500 takes three, since two rows give only 480.
        Assert.Equal(4 + rows, f.Content.ChildCount);
    }

    [Fact]
    public void TheTopRowGoesOnlyOnceTheContentReachesMoreThanTheThresholdAboveTheView()
    {
        using var f = new ReelFixture(totalCount: 100, rowHeight: 240, viewHeight: 960);
        f.Frame();
        Assert.Equal(264f, f.View.threshold, 3);
        // Exactly at the threshold the row stays, as the comparison is strict.
        f.View.MoveTo(new Vector2(0, 264));
        Assert.Equal(0, f.View.ItemTypeStart);
        // One unit more drops the 240 row and moves the content back by its size: 265 - 240 = 25.
        f.View.MoveTo(new Vector2(0, 265));
        Assert.Equal(1, f.View.ItemTypeStart);
        // the content still reaches 25 above the window's top: the cells never uncover it
        Assert.Equal(25f, f.View.ContentBox.Max.Y - f.View.ViewBox.Max.Y, 2);
        f.AssertCellInvariant();
    }

    [Fact]
    public void RefillRestartsAnEmptyStripAtItsOffsetAndTheNextFrameFillsIt()
    {
        using var f = new ReelFixture(totalCount: 100, rowHeight: 200);
        f.Frame();
        f.View.MoveTo(new Vector2(0, 3000));
        Assert.NotEqual(0, f.View.ItemTypeStart);

        f.View.RefillCells(0);
        // The refill only empties and resets the strip; cells come back with the next frame.
        Assert.Equal(0, f.Content.ChildCount);
        Assert.Equal(0f, f.Content.AnchoredPosition.Y);
        Assert.Equal((0, 0), (f.View.ItemTypeStart, f.View.ItemTypeEnd));
        f.Frame();
        Assert.Equal([0, 1, 2, 3, 4], f.CellIndices());

        f.View.RefillCells(40);
        f.Frame();
        // The offset becomes the first cell's index, while the content still starts at position 0.
        Assert.Equal(40, f.CellIndices()[0]);
        Assert.Equal(0f, f.Content.AnchoredPosition.Y);
    }

    [Fact]
    public void RefillFromTheEndShowsTheLastCellsAgainstTheWindowsBottom()
    {
        using var f = new ReelFixture(totalCount: 100, rowHeight: 300);
        f.Frame();
        // Unlike a refill from the start, this one creates its cells at once, without waiting for
        // a frame.
        f.View.RefillCellsFromEnd(0);
        Assert.Equal([96, 97, 98, 99], f.CellIndices());
        // four rows of 300 overfill the 1000 window by 200: the content sits 200 up
        Assert.Equal(200f, f.Content.AnchoredPosition.Y);
        f.Frame();
        f.AssertCellInvariant();
        Assert.Equal(f.View.ViewBox.Min.Y, f.View.ContentBox.Min.Y, 2);
    }

    [Fact]
    public void RefreshGivesEveryCellItsIndexAgainAndReturnsCellsPastAShorterStrip()
    {
        using var f = new ReelFixture(totalCount: 100, rowHeight: 200);
        f.Frame();
        var first = f.Content.GetChild(0).GameObject.GetComponent<CellProbe>()!;
        // An index outside the strip, so a cell the refresh skipped would stand out.
        first.Index = -99;
        f.View.totalCount = 3;
        f.View.RefreshCells();
        Assert.Equal([0, 1, 2], f.CellIndices());
        // Cells 3 and 4 are gone and the exclusive end follows the shortened total.
        Assert.Equal(3, f.View.ItemTypeEnd);
        f.AssertCellInvariant();
    }

    [Fact]
    public void AnArrayFillsCellsByContentAndClearingEmptiesTheStrip()
    {
        using var f = new ReelFixture(totalCount: 3, rowHeight: 200);
        // One element fewer than the total, so cell 2 gets null content and an error is logged.
        f.View.objectsToFill = ["a", "b"];
        f.Frame();
        var contents = Enumerable.Range(0, f.Content.ChildCount)
            .Select(i => f.Content.GetChild(i).GameObject.GetComponent<CellProbe>()!.Content).ToArray();
        Assert.Equal(["a", "b", null], contents);
        // a strip longer than its array is a set-up fault, said once per cell
        Assert.Contains(f.Log.Messages(LogLevel.Error), m => m.Contains("no element 2", StringComparison.Ordinal));

        // Picked up before clearing, because the cell is no longer a child of the content
        // afterwards.
        var returned = f.Content.GetChild(0).GameObject.GetComponent<CellProbe>()!;
        f.View.ClearCells();
        Assert.Equal(0, f.Content.ChildCount);
        // Clearing also resets the total and the data source, so both must be set again before the
        // strip can show array content.
        Assert.Equal(0, f.View.totalCount);
        Assert.Same(LoopScrollSendIndexSource.Instance, f.View.dataSource);
        Assert.Equal(1, returned.Returns);
        Assert.False(returned.GameObject.ActiveSelf);
        // A returned cell is inactive and bears its prefab's name again instead of its index name.
        Assert.Equal("reelTestCell", returned.GameObject.Name);
    }

    [Fact]
    public void AReelGridOtherThanFixedColumnsIsLoggedAndStillUsesItsCount()
    {
        using var f = new ReelFixture(totalCount: -1);
        var reel = new GameObject("Reel", rect: true, f.ViewObject.Transform.Parent);
        var content = new GameObject("Content", rect: true, reel.Transform);
        var grid = content.AddComponent<GridLayoutGroup>();
        grid.ConstraintMode = GridLayoutGroup.Constraint.FixedRowCount;
        // Kept inactive while the wheel is added, so its content is assigned before activation
        // runs the grid check.
        reel.SetActive(false);
        var wheel = reel.AddComponent<ProbeWheel>();
        wheel.content = content.RectTransform;
        reel.SetActive(true);
        Assert.Contains("[SlotsWheel] unsupported GridLayoutGroup constraint", f.Log.Messages(LogLevel.Error));
    }
}
