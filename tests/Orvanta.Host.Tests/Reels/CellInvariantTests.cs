/*
 * Drives a reel strip through 400 random steps per data row and checks after each frame that its
 * children are still exactly the cells they should be. The four rows cover an endless strip (-1),
 * a long one, one of seven cells and an empty one. A step picks one kind of input, applies it
 * through the pointer or the view, then runs frames through the local function that does the
 * checking. The seeds are fixed, so a failure repeats with the same step number.
 */
using System.Numerics;

namespace Orvanta.Host.Tests.Reels;

/// <summary>A long scroll made of random drags, wheel turns, flings, bar-like jumps, scrolls to a
/// cell and refills, with the cell invariant checked after every frame.</summary>
public sealed class CellInvariantTests
{
    [Theory]
    [InlineData(-1, 11)]
    [InlineData(1000, 12)]
    [InlineData(7, 13)]
    [InlineData(0, 14)]
    public void ChildrenAreExactlyTheStripsCellsInOrderAfterEveryStep(int totalCount, int seed)
    {
        using var f = new ReelFixture(totalCount: totalCount, rowHeight: 180);
        f.View.scrollSensitivity = 150;
        var random = new Random(seed);
        var step = 0;
        // Collects the distinct first indices seen, as proof that the walk travelled. The endless
        // and the 1000-cell strips must pass 50 of them; seven cells cannot, so that row has no
        // such check.
        var starts = new HashSet<int>();
        // Captures the loop's step variable, so a failure message names the step under way. Frames
        // run here, not directly on the fixture, or they would go unchecked.
        void Frame(int count = 1)
        {
            for (var i = 0; i < count; i++)
            {
                f.Frame();
                f.AssertCellInvariant($"seed {seed}, step {step}");
                starts.Add(f.View.ItemTypeStart);
            }
        }

        Frame();
        for (step = 0; step < 400; step++)
        {
            switch (random.Next(7))
            {
                case 0:
                    f.Pointer.Position = ReelFixture.Centre;
                    f.Pointer.Scroll(new Vector2(random.Next(-1, 2), random.Next(-4, 5)));
                    Frame();
                    break;
                case 1:
                case 2:
                    // a drag: press, several moves, release (a fling when the last moves were fast)
                    f.Pointer.Position = ReelFixture.Centre + new Vector2(0, random.Next(-300, 300));
                    f.Pointer.Press();
                    Frame();
                    for (var moves = random.Next(2, 12); moves > 0; moves--)
                    {
                        f.Pointer.Position += new Vector2(0, random.Next(-260, 261));
                        Frame();
                    }
                    f.Pointer.Release();
                    Frame();
                    break;
                case 3:
                    Frame(random.Next(1, 40));
                    break;
                case 4:
                    f.View.normalizedPosition = new Vector2(0, (float)random.NextDouble());
                    Frame();
                    break;
                case 5:
                    // An endless strip is also sent to negative cells, from -60 to 59, since its
                    // indices have no lower end.
                    var target = totalCount > 0 ? random.Next(totalCount) : random.Next(-60, 60);
                    f.View.SrollToCell(target, random.Next(2000, 20000));
                    Frame(random.Next(1, 30));
                    break;
                default:
                    if (random.Next(2) == 0)
                        f.View.RefillCells(totalCount > 0 ? random.Next(totalCount) : random.Next(-50, 50));
                    else
                        f.View.RefreshCells();
                    // Checked before a frame runs as well, because the strip must already be
                    // consistent when the refill or refresh returns.
                    f.AssertCellInvariant($"seed {seed}, step {step} (refill)");
                    Frame();
                    break;
            }
        }
        // the scroll went far: many different first cells were seen
        if (totalCount is < 0 or > 100)
            Assert.True(starts.Count > 50, $"only {starts.Count} first cells seen: {string.Join(",", starts.Order().Take(40))}");
        else if (totalCount == 0)
            Assert.Equal(0, f.Content.ChildCount);
    }
}
