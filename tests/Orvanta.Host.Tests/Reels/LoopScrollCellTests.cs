using System.Numerics;
using Orvanta.Engine;
using Orvanta.Host.Slots;

namespace Orvanta.Host.Tests.Reels;

public sealed class LoopScrollCellTests
{
    [Fact]
    public void AFreshStripFillsTheWindowFromItsFirstCellInTheFirstFrame()
    {
        using var f = new ReelFixture(totalCount: 100, rowHeight: 200);
        f.Frame();
        Assert.Equal([0, 1, 2, 3, 4], f.CellIndices());
        f.AssertCellInvariant();
        Assert.Equal("Cell 3", f.Content.GetChild(3).GameObject.Name);
    }
}
