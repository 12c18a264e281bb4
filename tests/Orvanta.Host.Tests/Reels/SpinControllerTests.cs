using Orvanta.Engine;
using Slots;

namespace Orvanta.Host.Tests.Reels;

/// <summary>The spin controller on its own: a content node with a few plain cells and no view,
/// so only the controller moves it; the scripts' reel entry point counts its calls.</summary>
public sealed class SpinControllerTests : HostFixture
{
    private readonly SetSlotsPosition m_reel;
    private readonly Transform m_content;

    public SpinControllerTests()
    {
        Boot();
        Lua.SafeStr("SceneManager = { settled = 0 } function SceneManager.GameComplete() SceneManager.settled = SceneManager.settled + 1 end");
        var reel = new GameObject("Reel", rect: true);
        m_reel = reel.AddComponent<SetSlotsPosition>();
        m_reel.mScroll = new GameObject("Content", rect: true, reel.Transform);
        m_content = m_reel.mScroll.Transform;
        m_reel.ResetContent(Pictures(8));
        m_content.LocalPosition = new System.Numerics.Vector3(5, m_reel.endPos, 7);
    }

    private static Sprite[] Pictures(int count)
        => [.. Enumerable.Range(0, count).Select(i => Sprite.Create(new Texture2D(2, 2), "s" + i))];

    private long Settled => Convert.ToInt64(Lua.SafeStr("return SceneManager.settled")[0], System.Globalization.CultureInfo.InvariantCulture);

    private void AddCells(int count)
    {
        for (var i = 0; i < count; i++)
            _ = new GameObject("Cell " + i, rect: true, m_content);
    }

    private float Y => m_content.LocalPosition.Y;

    [Theory]
    // size, last symbol, distance to go, stop symbol -> distance, from the fraction, the new rows and the phase
    [InlineData(24, 2, 100.5f, 5, 364.5f)]          // t 100, f 0.5, d 24 x 11, r 100 mod 192
    [InlineData(240, 3, 0f, 3, 1920f)]             // the symbol already shown: a full turn of 8 rows
    [InlineData(240, 3, 2500.25f, 3, 2500.25f)]    // a full turn plus the phase 580 and the fraction
    [InlineData(240, 0, -7.25f, 7, 3592.75f)]      // an overshoot keeps its sign: (-0.25 + 3600) - 7
    [InlineData(240, 6, 19_199_880f, 1, 2520f)]    // one step into a spin: phase 1800 of the 1920 turn, then 3 rows
    public void StopGameKeepsThePhaseWithinATurnAndAddsTheRowsToTheNamedSymbol(int size, int last, float space, int stop, float expected)
    {
        m_reel.Size = size;
        m_reel.SetStateForTests(space, last);
        m_reel.StopGame("s" + stop);
        Assert.Equal(expected, m_reel.State.YSpace);
        Assert.Equal(stop, m_reel.State.LastPos);
    }

    [Fact]
    public void AStopOnANameNoPictureHasStopsOnSymbolZeroAndTheLastOfEqualNamesWins()
    {
        m_reel.SetStateForTests(0, 2);
        m_reel.StopGame("nothing");
        Assert.Equal((240 * 6, 0), (m_reel.State.YSpace, m_reel.State.LastPos));

        var twice = Pictures(8);
        twice[6] = twice[2];
        m_reel.mSprit = twice;
        m_reel.SetStateForTests(0, 0);
        m_reel.StopGame("s2");
        Assert.Equal(6, m_reel.State.LastPos);
    }

    [Fact]
    public void ASpinStepsDown120Then34Then20AndSettlesOnItsRestPlaceOnceWithTheScriptsTold()
    {
        AddCells(2);
        m_reel.RunGame();
        m_reel.RunGame(); // the second call only sets the length again
        Assert.Equal(80_000, m_reel.gezi);
        Runner.Frame();
        Assert.Equal(240f * 80_000 - 120, m_reel.State.YSpace);
        Assert.Equal(m_reel.endPos - 120, Y);

        m_reel.StopGame("s5"); // from symbol 1: the phase 1800, then 12 rows
        Assert.Equal(4680f, m_reel.State.YSpace);
        var steps = new List<int>();
        while (m_reel.State.YSpace > 0)
        {
            var before = Y;
            var space = m_reel.State.YSpace;
            Runner.Frame();
            steps.Add((int)(before - Y));
            Assert.Equal(space > 720 ? 120 : space > 240 ? 34 : 20, steps[^1]);
        }
        Assert.True(m_reel.State.IsTurn);
        Runner.Frame(); // the distance is used up: the settle starts
        Assert.InRange(m_reel.State.YSpace, -19.999f, 0f);
        Assert.Equal(4680 - m_reel.State.YSpace, steps.Sum());
        Assert.Equal([120, 34, 20], steps.Distinct());
        Assert.False(m_reel.State.IsRunning); // the settle has begun: a new spin may be asked for

        // x and z stay; the eased move takes half a second, then the scripts hear it once
        Runner.Frames(28);
        Assert.Equal(0, Settled);
        Assert.True(Y > m_reel.endPos - 20 && Y < m_reel.endPos);
        Runner.Frames(2);
        Assert.Equal(1, Settled);
        Assert.Equal(new System.Numerics.Vector3(5, m_reel.endPos, 7), m_content.LocalPosition);
        Runner.Frames(60);
        Assert.Equal(1, Settled);
    }

    [Fact]
    public void ASpinAskedForDuringTheSettleStartsOnTheNextFrameAndMovesOnceTheSettleHasEnded()
    {
        AddCells(2);
        m_reel.RunGame();
        Runner.Frame();
        m_reel.StopGame("s1"); // a full turn
        Runner.RunUntil(() => !m_reel.State.IsTurn);
        Runner.Frames(5);

        m_reel.RunGame();
        Runner.Frame();
        Assert.True(m_reel.State.IsTurn);
        Assert.Equal(240f * 80_000, m_reel.State.YSpace); // its steps wait for the settle
        Runner.RunUntil(() => Settled == 1);
        Assert.Equal(m_reel.endPos, Y);
        Runner.Frame();
        Assert.Equal(m_reel.endPos - 120, Y);
        Assert.True(m_reel.State.IsRunning);
    }

    [Fact]
    public void ASpinAskedForBeforeTheViewHasCellsWaitsForThem()
    {
        AddCells(1);
        m_reel.RunGame();
        Runner.Frames(3);
        Assert.False(m_reel.State.IsTurn);
        Assert.Equal(m_reel.endPos, Y);

        AddCells(1);
        Runner.Frame();
        Assert.True(m_reel.State.IsTurn);
        Assert.Equal(m_reel.endPos - 120, Y);
    }

    [Fact]
    public void ADistanceSetWhileIdleMovesTheContentWithoutASettleOrACall()
    {
        AddCells(2);
        m_reel.SetStateForTests(0, 1);
        m_reel.StopGame("s2"); // 9 rows
        Runner.Frames(200);
        Assert.True(m_reel.endPos - Y >= 2160 && m_reel.endPos - Y < 2180);
        Assert.Equal(0, Runner.World.Tweens.Count);
        Assert.Equal(0, Settled);
    }

    [Fact]
    public void ResetContentRefusesAnEmptyListAndReadsTheShownSymbolFromTheThirdCell()
    {
        Assert.Throws<ArgumentException>(() => m_reel.ResetContent([]));
        for (var i = 0; i < 5; i++)
        {
            var cell = new GameObject("Cell " + (i - 4), rect: true, m_content);
            cell.AddComponent<SlotsCard>().image = cell.AddComponent<Orvanta.Engine.UI.Image>();
        }
        var pictures = Pictures(3);
        m_reel.ResetContent(pictures);
        Assert.Equal(2, m_reel.State.LastPos); // child 2 is Cell -2
        Assert.Equal("s1", m_content.GetChild(0).GameObject.GetComponent<SlotsCard>()!.image!.Sprite!.Name); // |-4| mod 3
    }
}
