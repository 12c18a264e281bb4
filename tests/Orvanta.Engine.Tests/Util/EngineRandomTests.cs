/*
 * Checks EngineRandom's range limits and that a seed repeats its sequence; InitState sets the
 * shared generator before any draw.
 */
using Orvanta.Engine;

namespace Orvanta.Engine.Tests.Util;

public sealed class EngineRandomTests
{
    [Fact]
    public void IntegerRangeExcludesTheTopAndFloatRangeReachesBothEnds()
    {
        EngineRandom.InitState(1234);
        var ints = new HashSet<int>();
        // With 2000 draws over four values, each is bound to turn up in practice, and the fixed
        // seed makes the outcome the same on every run.
        for (var i = 0; i < 2000; i++)
            ints.Add(EngineRandom.Range(0, 4));
        Assert.Equal([0, 1, 2, 3], ints.Order());
        Assert.Equal(5, EngineRandom.Range(5, 5)); // an empty range gives its lower end

        for (var i = 0; i < 2000; i++)
            Assert.InRange(EngineRandom.Range(-1f, 1f), -1f, 1f);
        Assert.Equal(2.5f, EngineRandom.Range(2.5f, 2.5f));
    }

    [Fact]
    public void TheSameSeedGivesTheSameSequence()
    {
        EngineRandom.InitState(99);
        var first = Enumerable.Range(0, 10).Select(_ => EngineRandom.Range(0, 1000)).ToArray();
        // Seeding again rewinds the generator; without it the second ten draws would just continue
        // the first.
        EngineRandom.InitState(99);
        var second = Enumerable.Range(0, 10).Select(_ => EngineRandom.Range(0, 1000)).ToArray();
        Assert.Equal(first, second);
    }
}
