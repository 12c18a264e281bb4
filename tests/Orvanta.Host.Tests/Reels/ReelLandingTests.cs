namespace Orvanta.Host.Tests.Reels;

/// <summary>The machine's five real reels (view, cells from the pool, spin controller, tween) in a
/// headless world: wherever a spin is when its stop is asked for, the reel settles with the
/// named symbol in the cell under the payline.</summary>
public sealed class ReelLandingTests : MachineFixture
{
    public ReelLandingTests()
    {
        foreach (var reel in Reels)
            reel.ResetContent(Pictures);
        Frame();
    }

    /// <summary>Symbol 1, then a walk in which every ordered pair of the eight symbols (a symbol
    /// and itself included) follows each other exactly once: 65 stops, 64 different moves.</summary>
    private static List<int> EveryPairOnce()
    {
        var unused = Enumerable.Range(0, 8).Select(_ => new Stack<int>(Enumerable.Range(0, 8))).ToArray();
        var path = new Stack<int>([1]);
        var walk = new List<int>();
        while (path.Count > 0)
        {
            if (unused[path.Peek()].TryPop(out var next))
                path.Push(next);
            else
                walk.Add(path.Pop());
        }
        walk.Reverse();
        return walk;
    }

    [Theory]
    [InlineData(30), InlineData(60), InlineData(144)]
    public void EveryReelLandsOnTheNamedSymbolFromEverySymbolWhereverItsSpinWasWhenTheStopCame(int framesPerSecond)
    {
        // the view's pull on an uncovered content grows with the frame time; the landing must not
        FrameTime = 1f / framesPerSecond;
        var order = EveryPairOnce();
        Assert.Equal(65, order.Count);
        Assert.All(Enumerable.Range(0, 5), r => Assert.Equal("lemon", PaylineSymbol(r))); // symbol 1, the controller's first reference

        for (var spin = 1; spin < order.Count; spin++)
        {
            foreach (var reel in Reels)
                reel.RunGame();
            var settledBefore = Settled;
            // each reel is stopped after its own number of frames once its spin has begun: phases all
            // round a turn of 16 steps
            var stopAt = Enumerable.Range(0, 5).Select(r => 2 + (spin * 7 + r * 11) % 37).ToArray();
            for (var frame = 1; Settled < settledBefore + 5; frame++)
            {
                Assert.True(frame < 600, $"spin {spin}: the reels did not all settle: {string.Join(" ", Reels.Select(x => x.State))} settled {Settled - settledBefore}");
                for (var r = 0; r < 5; r++)
                {
                    if (frame == stopAt[r])
                        Reels[r].StopGame(MachineFixture.Symbols[order[spin]]);
                    // every third spin the first reel is stopped again on its way, first for another symbol
                    if (r == 0 && spin % 3 == 0 && frame == stopAt[r] + 9)
                    {
                        Reels[r].StopGame(MachineFixture.Symbols[(order[spin] + 3) % 8]);
                        Reels[r].StopGame(MachineFixture.Symbols[order[spin]]);
                    }
                }
                Frame();
                Assert.True(Covered(spin % 5), $"spin {spin}, frame {frame}: reel {spin % 5 + 1} shows a gap");
            }
            for (var r = 0; r < 5; r++)
            {
                Assert.True(MachineFixture.Symbols[order[spin]] == PaylineSymbol(r),
                    $"spin {spin} from {MachineFixture.Symbols[order[spin - 1]]}: reel {r + 1} shows {PaylineSymbol(r)}, asked {MachineFixture.Symbols[order[spin]]}");
                Assert.Same(Reels[r].mScroll!.Transform.GetChild(2).GameObject, PaylineCell(r));
            }
        }
    }

    /// <summary>A slam-stop rests the reel on the named symbol within a few frames, wherever the spin
    /// was (even before its first step), and the spins after it land as after any landing: slams and
    /// ordinary stops take turns through every ordered pair of symbols.</summary>
    [Theory]
    [InlineData(30), InlineData(144)]
    public void ASlammedReelRestsOnTheNamedSymbolWithinAFewFramesAndTheNextSpinLandsFromThere(int framesPerSecond)
    {
        FrameTime = 1f / framesPerSecond;
        var order = EveryPairOnce();
        var mostFrames = 0;
        for (var spin = 1; spin < order.Count; spin++)
        {
            var symbol = MachineFixture.Symbols[order[spin]];
            var slam = spin % 2 == 1;
            foreach (var reel in Reels)
                reel.RunGame();
            var settledBefore = Settled;
            // slams come at frames 0 to 40 of the spin, some after an ordinary stop was already asked for
            var slamAt = Enumerable.Range(0, 5).Select(r => (spin * 5 + r * 9) % 41).ToArray();
            // the frames from the last reel's slam to the fifth settle
            var framesAfterSlam = 0;
            for (var frame = 0; Settled < settledBefore + 5; frame++)
            {
                Assert.True(frame < 600, $"spin {spin}: the reels did not all settle");
                for (var r = 0; r < 5; r++)
                {
                    if (slam && frame == slamAt[r])
                    {
                        if (r % 2 == 0)
                            Reels[r].StopGame(MachineFixture.Symbols[(order[spin] + 5) % 8]);
                        Assert.True(Reels[r].SlamStop(symbol), $"spin {spin}: reel {r + 1} was not turning at frame {frame}");
                    }
                    else if (!slam && frame == 3 + r)
                        Reels[r].StopGame(symbol);
                }
                Frame();
                if (slam && frame >= slamAt.Max())
                    framesAfterSlam++;
                Assert.True(Covered(spin % 5), $"spin {spin}, frame {frame}: reel {spin % 5 + 1} shows a gap");
            }
            for (var r = 0; r < 5; r++)
            {
                Assert.True(symbol == PaylineSymbol(r), $"spin {spin} ({(slam ? "slammed" : "stopped")}): reel {r + 1} shows {PaylineSymbol(r)}, asked {symbol}");
                Assert.Same(Reels[r].mScroll!.Transform.GetChild(2).GameObject, PaylineCell(r));
            }
            if (slam)
                mostFrames = Math.Max(mostFrames, framesAfterSlam);
        }
        // a tenth of a second, and the frame in which the scripts hear of it
        Assert.InRange(mostFrames, 1, (int)Math.Ceiling(0.1 * framesPerSecond) + 2);
    }

    [Fact]
    public void ASlamLeavesAReelThatIsNotTurningAlone()
    {
        Assert.False(Reels[0].SlamStop("seven"));
        Reels[0].RunGame();
        Frame();
        Reels[0].StopGame("bell");
        var settled = Settled;
        for (var frame = 0; Settled == settled; frame++)
        {
            Assert.True(frame < 600, "the reel did not settle");
            Frame();
            // once the reel is settling, a slam changes nothing: it lands where it was stopped
            if (!Reels[0].State.IsRunning)
                Assert.False(Reels[0].SlamStop("seven"));
        }
        for (var frame = 0; frame < 30; frame++)
            Frame();
        Assert.Equal("bell", PaylineSymbol(0));
        Assert.Equal(settled + 1, Settled);
    }
}
