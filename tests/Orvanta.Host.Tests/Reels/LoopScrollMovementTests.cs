/*
 * Checks how a reel's content moves: by drag, wheel, inertia, the spring at the ends and writes of
 * the normalized position. Pointer tests set the fixture's pointer and run a frame for the view to
 * react; others set velocity or position on the view directly. Because rows dropped at the top
 * shift the content's own position, distances along a strip are read through the fixture's strip
 * offset, which is given the row height. The content's position alone is compared where the strip
 * stays at its top or must not move.
 */
using System.Numerics;
using Slots;

namespace Orvanta.Host.Tests.Reels;

public sealed class LoopScrollMovementTests
{
    /// <summary>
    /// The values follow size × (1 - 1 / (|over| × 0.55 / size + 1)) with the sign of the
    /// overstretch. For 400 over 1000 that is 1000 × (1 - 1 / 1.22) = 180.328, and the result stays
    /// below the size however far the pull goes.
    /// </summary>
    [Theory]
    [InlineData(1000f, 354.8387f)]
    [InlineData(-1000f, -354.8387f)]
    [InlineData(400f, 180.3279f)]
    [InlineData(0f, 0f)]
    public void RubberDeltaPullsLessAndLessWithTheSignOfTheOverstretch(float over, float expected)
        => Assert.Equal(expected, LoopScroll.RubberDelta(over, 1000), 3);

    [Fact]
    public void ADragMovesTheContentWithThePointerAndEndsOnRelease()
    {
        using var f = new ReelFixture(totalCount: 100, rowHeight: 200);
        // no ends to pull against: the content follows the pointer exactly
        f.View.movementType = MovementType.Unrestricted;
        f.Frame();
        f.Pointer.Position = ReelFixture.Centre;
        f.Pointer.Press();
        f.Frame();
        f.Pointer.Position += new Vector2(0, 20); // past the drag threshold: the drag begins here
        f.Frame();
        Assert.True(f.View.IsDragging);
        // Movement counts from where the drag began, so the 20 units that crossed the threshold
        // are not part of the 300 expected below.
        f.Pointer.Position += new Vector2(0, 300);
        f.Frame();
        Assert.Equal(300f, f.StripOffset(200), 2);
        f.AssertCellInvariant();

        f.Pointer.Release();
        f.Frame();
        Assert.False(f.View.IsDragging);
        // the release leaves the estimated speed: the content goes on upward
        Assert.True(f.View.velocity.Y > 0);
        var released = f.StripOffset(200);
        f.Frame();
        Assert.True(f.StripOffset(200) > released);
    }

    [Fact]
    public void PulledPastTheTopTheContentFollowsByTheRubberBandAndSpringsBackWithoutOvershoot()
    {
        using var f = new ReelFixture(totalCount: 100, rowHeight: 200);
        f.Frame();
        f.Pointer.Position = ReelFixture.Centre;
        f.Pointer.Press();
        f.Frame();
        // Only starts the drag; the 400 that follow are the measured pull, which the rubber band
        // turns into about 180.33 units below the top.
        f.Pointer.Position -= new Vector2(0, 20);
        f.Frame();
        f.Pointer.Position -= new Vector2(0, 400);
        f.Frame();
        Assert.Equal(-LoopScroll.RubberDelta(400, 1000), f.Content.AnchoredPosition.Y, 2);

        // the pull's own speed carries on a little, then the spring brings it home and never past
        f.Pointer.Release();
        var last = f.Content.AnchoredPosition.Y;
        // The content may still drift outward for some frames after the release. Once it has risen
        // in one frame, it may not fall back in a later one, apart from the 0.001 allowed for
        // rounding.
        var returning = false;
        for (var i = 0; i < 120; i++)
        {
            f.Frame();
            var y = f.Content.AnchoredPosition.Y;
            Assert.True(y <= 0.001f, $"frame {i}: past the top at {y}");
            if (returning)
                Assert.True(y >= last - 0.001f, $"frame {i}: {last} then {y}");
            returning |= y > last;
            last = y;
        }
        Assert.Equal(0f, last, 1);
        Assert.Equal(0, f.View.ItemTypeStart);
    }

    /// <summary>
    /// With one axis enabled, the larger of the two wheel deltas drives it: (3, 1) on a vertical
    /// view gives 3 × 100 = 300, not -100. The vertical delta keeps its negation even when it is
    /// turned sideways.
    /// </summary>
    [Theory]
    // vertical only: a sideways wheel turns vertical; the wheel's y is negated
    [InlineData(false, true, 0f, 1f, 0f, -100f)]
    [InlineData(false, true, 0f, -2f, 0f, 200f)]
    [InlineData(false, true, 1f, 0f, 0f, 100f)]
    [InlineData(false, true, 3f, 1f, 0f, 300f)]
    // horizontal only: a vertical wheel turns sideways
    [InlineData(true, false, 0f, 1f, -100f, 0f)]
    [InlineData(true, false, 2f, 1f, 200f, 0f)]
    // both axes: each delta as it comes, y negated
    [InlineData(true, true, 1f, 1f, 100f, -100f)]
    public void TheWheelMovesTheContentByItsAxisRules(bool horizontal, bool vertical, float wheelX, float wheelY, float dx, float dy)
    {
        using var f = new ReelFixture(totalCount: 100, rowHeight: 200);
        f.View.movementType = MovementType.Unrestricted;
        // Without inertia or ends to pull against, the frame's whole movement is the wheel's, so
        // it can be compared exactly.
        f.View.inertia = false;
        f.View.scrollSensitivity = 100;
        f.View.horizontal = horizontal;
        f.View.vertical = vertical;
        f.Frame();
        // Starts in the middle of the strip, so that there are rows to move over in both
        // directions.
        f.View.MoveTo(new Vector2(0, 3000));
        var before = new Vector2(f.Content.AnchoredPosition.X, f.StripOffset(200));
        f.Pointer.Position = ReelFixture.Centre;
        f.Pointer.Scroll(new Vector2(wheelX, wheelY));
        f.Frame();
        Assert.Equal(new Vector2(dx, dy), new Vector2(f.Content.AnchoredPosition.X, f.StripOffset(200)) - before);
    }

    /// <summary>
    /// A notch at this sensitivity would pull the content 500 past the top. Clamped movement leaves
    /// it at 0 with no overstretch to spring back from.
    /// </summary>
    [Fact]
    public void AClampedWheelStopsAtTheEnd()
    {
        using var f = new ReelFixture(totalCount: 100, rowHeight: 200);
        f.View.movementType = MovementType.Clamped;
        f.View.scrollSensitivity = 500;
        f.Frame();
        f.Pointer.Position = ReelFixture.Centre;
        f.Pointer.Scroll(new Vector2(0, 1)); // toward the top, already there
        f.Frame();
        Assert.Equal(0f, f.Content.AnchoredPosition.Y);
    }

    [Fact]
    public void MovingTheContentToWhereItIsDoesNotUpdateTheCells()
    {
        using var f = new ReelFixture(totalCount: 100, rowHeight: 200);
        f.Frame();
        // Emptying the strip makes a cell update visible: the children stay at zero if the move is
        // skipped, and appear as soon as one unit of movement causes an update.
        f.View.RefillCells(0);
        f.View.MoveTo(f.Content.AnchoredPosition);
        Assert.Equal(0, f.Content.ChildCount);
        f.View.MoveTo(f.Content.AnchoredPosition + new Vector2(0, 1));
        Assert.NotEqual(0, f.Content.ChildCount);
    }

    [Fact]
    public void InertiaDeceleratesByTheRatePerSecondAndStopsBelowOneUnitPerSecond()
    {
        using var f = new ReelFixture(totalCount: 1000, rowHeight: 200);
        f.Frame();
        // Far from both ends of the 200,000 unit strip, so that no spring or stop disturbs the
        // speed.
        f.View.MoveTo(new Vector2(0, 50_000));
        f.Frame();
        f.View.velocity = new Vector2(0, 600);
        var y = f.StripOffset(200);
        f.Frame(0.1f);
        // The speed is reduced first and the content then moves by the reduced speed: 600 ×
        // 0.135^0.1 is about 491, so the frame covers about 49 units, not 60.
        var expected = 600 * MathF.Pow(0.135f, 0.1f);
        Assert.Equal(expected, f.View.velocity.Y, 2);
        Assert.Equal(y + expected * 0.1f, f.StripOffset(200), 1);

        var frames = 0;
        // The speed must fall in each frame and be either at least 1 or exactly 0. From 600 it
        // takes roughly 32 frames of 0.1 s to fall below 1; the cap of 1000 only ends the loop if
        // it never stops.
        while (f.View.velocity.Y != 0 && frames++ < 1000)
        {
            var before = f.View.velocity.Y;
            f.Frame(0.1f);
            if (f.View.velocity.Y != 0)
                Assert.True(f.View.velocity.Y >= 1 && f.View.velocity.Y < before);
        }
        Assert.Equal(0f, f.View.velocity.Y);
        var stopped = f.StripOffset(200);
        f.Frames(5, 0.1f);
        Assert.Equal(stopped, f.StripOffset(200));
        f.AssertCellInvariant();
    }

    /// <summary>
    /// With no length there is no fraction to compute, so both axes read 0.5 and a write has no
    /// place to go.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    [InlineData(1f)]
    public void OnAnEndlessStripTheNormalizedPositionIsAHalfAndWritesChangeNothing(float written)
    {
        using var f = new ReelFixture(totalCount: -1, rowHeight: 200);
        f.Frame();
        var before = f.Content.AnchoredPosition;
        Assert.Equal(new Vector2(0.5f, 0.5f), f.View.normalizedPosition);
        f.View.normalizedPosition = new Vector2(written, written);
        Assert.Equal(before, f.Content.AnchoredPosition);
    }

    [Fact]
    public void ANormalizedWriteMovesTheStripAndAMoveOfAHundredthOrLessIsNotMade()
    {
        using var f = new ReelFixture(totalCount: 100, rowHeight: 200);
        f.Frame();
        f.View.verticalNormalizedPosition = 0.5f;
        f.Frame();
        // 100 rows of 200 in a 1000 window: half way is 9500 down the strip
        Assert.Equal(0.5f, f.View.verticalNormalizedPosition, 3);
        // The scrollable length is 100 × 200 - 1000 = 19,000. Half is 9500, which lies in row 47
        // (9500 / 200 = 47.5).
        Assert.Equal(47, f.View.ItemTypeStart);
        f.AssertCellInvariant();

        var position = f.Content.AnchoredPosition;
        // The velocity tells whether a write was carried out: a real move sets it to zero, a
        // skipped one leaves it at 50. The write below amounts to 0.005 units.
        f.View.velocity = new Vector2(0, 50);
        f.View.verticalNormalizedPosition = f.View.verticalNormalizedPosition + 0.005f / 19_000f;
        Assert.Equal(position, f.Content.AnchoredPosition);
        Assert.Equal(new Vector2(0, 50), f.View.velocity);

        f.View.verticalNormalizedPosition = 0.25f;
        Assert.Equal(0f, f.View.velocity.Y);
        Assert.Equal(0.25f, f.View.verticalNormalizedPosition, 3);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(0.0001f)]
    public void AWriteAcrossALongStripLandsThereWithoutMakingTheCellsInBetween(float value)
    {
        // A pool of its own keeps the count below free of cells made by other tests.
        using var f = new ReelFixture(totalCount: 10_000, rowHeight: 150, pool: "longStripCell");
        f.Frame();
        f.View.verticalNormalizedPosition = value;
        // The cells must be right as soon as the write returns, before any frame. A value of 0.5
        // lies 749,500 units down, about 5,000 rows away.
        f.AssertCellInvariant();
        f.Frame();
        Assert.Equal(value, f.View.verticalNormalizedPosition, 3);
        // a window of 1000 over rows of 150: a handful of cells, and the pool never made thousands
        Assert.InRange(f.Content.ChildCount, 7, 9);
        var pool = Orvanta.Host.Services.ResourcesManager.Instance.GetPool("longStripCell")!;
        // Free and used cells together are the cells the pool holds. A jump that made each row on
        // its way would push this into the thousands.
        Assert.InRange(pool.AvailableCount + pool.ObjectsInUse, 7, 40);
        f.AssertCellInvariant();

        // and back to the top, where the first cell sits against the window's top again
        f.View.verticalNormalizedPosition = 0;
        f.Frame();
        Assert.Equal(0, f.View.ItemTypeStart);
        Assert.Equal(f.View.ViewBox.Max.Y, f.View.ContentBox.Max.Y, 1);
    }
}
