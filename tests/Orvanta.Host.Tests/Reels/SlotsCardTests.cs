/*
 * Checks how a reel cell picks its picture from its index and how it names itself. The card takes
 * its picture list from the controller above it when it first needs one and keeps it until
 * ResetSprite hands it another. Pictures are named by prefix and number, so one name tells both
 * which list was used and which entry.
 */
using Orvanta.Engine;
using Orvanta.Engine.UI;
using Slots;

namespace Orvanta.Host.Tests.Reels;

/// <summary>A reel cell under a content node under a reel object that carries the spin
/// controller, as the view places it; eight pictures named after their numbers.</summary>
public sealed class SlotsCardTests : IDisposable
{
    /// <summary>
    /// A field initializer runs before the constructor's body, so the world exists when the first
    /// GameObject is made.
    /// </summary>
    private readonly HeadlessRunner m_runner = new();
    private readonly SetSlotsPosition m_reel;
    private readonly SlotsCard m_card;

    public SlotsCardTests()
    {
        var reel = new GameObject("Reel", rect: true);
        m_reel = reel.AddComponent<SetSlotsPosition>();
        // The list must be on the controller before the first ScrollCellIndex, which is when the
        // card takes it.
        m_reel.mSprit = Pictures("p", 8);
        var content = new GameObject("Content", rect: true, reel.Transform);
        var cell = new GameObject("MachineCell", rect: true, content.Transform);
        m_card = cell.AddComponent<SlotsCard>();
        m_card.image = cell.AddComponent<Image>();
    }

    public void Dispose() => m_runner.Dispose();

    private static Sprite[] Pictures(string prefix, int count)
        => [.. Enumerable.Range(0, count).Select(i => Sprite.Create(new Texture2D(2, 2), prefix + i))];

    /// <summary>
    /// The picture is the index's distance from zero modulo 8, so -9 and 9 both give 1.
    /// int.MinValue has no positive int counterpart; its distance of 2147483648 divides evenly by 8
    /// and gives 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0), InlineData(1, 1), InlineData(7, 7), InlineData(8, 0), InlineData(9, 1)]
    [InlineData(-1, 1), InlineData(-2, 2), InlineData(-7, 7), InlineData(-8, 0), InlineData(-9, 1)]
    [InlineData(int.MinValue, 0), InlineData(int.MaxValue, 7)]
    public void ACellShowsThePictureOfItsIndexModuloTheListSymmetricallyAroundZero(int index, int picture)
    {
        m_card.ScrollCellIndex(index);
        Assert.Equal("p" + picture, m_card.image!.Sprite!.Name);
        Assert.Equal("Cell " + index.ToString(System.Globalization.CultureInfo.InvariantCulture), m_card.GameObject.Name);
    }

    [Fact]
    public void ACellKeepsTheListItFirstTookAndResetSpriteReadsItsIndexBackFromItsName()
    {
        m_card.ScrollCellIndex(-17);
        Assert.Equal("Cell -17", m_card.GameObject.Name);
        Assert.Equal("p1", m_card.image!.Sprite!.Name);

        // the controller's list changes; the card goes on with the one it took, also for a new index
        m_reel.mSprit = Pictures("q", 8);
        // 18 mod 8 is 2, and the "p" shows that the list taken first is still in use.
        m_card.ScrollCellIndex(-18);
        Assert.Equal("p2", m_card.image.Sprite!.Name);

        m_card.ResetSprite(Pictures("r", 5));
        Assert.Equal("r3", m_card.image.Sprite!.Name); // |-18| mod 5
        // 17 mod 5 is 2, so the list given to ResetSprite also serves later indices.
        m_card.ScrollCellIndex(-17);
        Assert.Equal("r2", m_card.image.Sprite!.Name);
    }

    [Fact]
    public void RenamingACellForItsIndexMakesNoStringUntilTheNameIsRead()
    {
        m_card.ScrollCellIndex(-3); // the first name takes the buffer
        // The counter covers this thread only, and the difference must be exactly zero bytes over
        // 100 renames, so nothing else that allocates may stand between the two readings.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
            m_card.ScrollCellIndex(-4 - i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The last pass has i = 99, so the index is -4 - 99 = -103. Reading the name here, after
        // the measurement, is what may make the string.
        Assert.Equal("Cell -103", m_card.GameObject.Name);
        Assert.Same(m_card.GameObject, m_card.Transform.Parent!.Find("Cell -103")!.GameObject);
    }
}
