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
}
