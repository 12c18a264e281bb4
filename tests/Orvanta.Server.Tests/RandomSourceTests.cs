using Orvanta.Server.Game;

namespace Orvanta.Server.Tests;

public class RandomSourceTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(7)]
    [InlineData(136)]  // the reel weights' total
    public void Small_ranges_are_covered_and_never_left(int maxExclusive)
    {
        var random = new CryptoRandomSource();
        var seen = new int[maxExclusive];

        // more draws than one fetched block holds, so refills are crossed too
        for (var i = 0; i < 200 * maxExclusive + 1_000; i++)
            seen[random.Next(maxExclusive)]++;

        Assert.All(seen, count => Assert.True(count > 0));
    }

    [Fact]
    public void A_range_that_does_not_divide_two_to_the_32_is_not_skewed()
    {
        // 2^32 = 2 * range + 2^30: reducing 32 random bits modulo the range would put three
        // quarters of the draws below 2^30 instead of the fair two thirds
        const int range = 1_610_612_736;
        var random = new CryptoRandomSource();
        const int draws = 20_000;

        var low = 0;
        for (var i = 0; i < draws; i++)
        {
            var value = random.Next(range);
            Assert.InRange(value, 0, range - 1);
            if (value < 1 << 30)
                low++;
        }

        // fair share 2/3, standard deviation about 0.0033; the skewed share is 0.75
        Assert.InRange(low / (double)draws, 0.64, 0.69);
    }
}
