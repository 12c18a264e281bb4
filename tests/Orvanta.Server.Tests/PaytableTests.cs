using Orvanta.Server.Game;

namespace Orvanta.Server.Tests;

public class PaytableTests
{
    [Theory]
    [InlineData("cherry cherry cherry lemon grape", 4, 3)]
    [InlineData("wild cherry cherry lemon lemon", 4, 3)]        // a leading wild joins the first real symbol
    [InlineData("lemon wild lemon wild lemon", 50, 5)]
    [InlineData("wild wild wild cherry lemon", 80, 3)]          // three wilds pay more than four cherries
    [InlineData("wild wild wild wild seven", 750, 5)]           // five sevens pay more than four wilds
    [InlineData("wild wild wild wild wild", 2000, 5)]
    [InlineData("cherry cherry lemon cherry cherry", 0, 0)]     // runs count from the left only
    [InlineData("bell bar bell bell bell", 0, 0)]
    public void Lines_pay_left_to_right_with_wilds_standing_in(string line, int multiplier, int winningReels)
    {
        var stops = line.Split(' ').Select(s => Symbols.All.ToList().IndexOf(s)).ToArray();

        var outcome = SlotMachine.Evaluate(stops);

        Assert.Equal((multiplier, winningReels), (outcome.Multiplier, outcome.WinningReels));
    }

    [Fact]
    public void The_machine_returns_less_than_it_takes()
    {
        // exact expectation over every line, weighted by the reel weights
        var weights = Paytable.Weights;
        double total = Paytable.TotalWeight;
        var expected = 0.0;
        var stops = new int[Paytable.Reels];
        void Walk(int reel, double chance)
        {
            if (reel == stops.Length)
            {
                expected += chance * SlotMachine.Evaluate(stops).Multiplier;
                return;
            }
            for (var symbol = 0; symbol < weights.Count; symbol++)
            {
                stops[reel] = symbol;
                Walk(reel + 1, chance * weights[symbol] / total);
            }
        }
        Walk(0, 1);

        Assert.InRange(expected, 0.90, 0.97);
        Assert.InRange(ScratchCard.ReturnToPlayer, 0.85, 0.97);
    }

    [Fact]
    public void Scratch_cards_show_one_triple_exactly_when_they_win()
    {
        var random = new SeededRandomSource(3);
        var wins = 0;
        for (var card = 0; card < 2_000; card++)
        {
            var outcome = ScratchCard.Draw(random);
            var triples = outcome.Cells.GroupBy(c => c).Where(g => g.Count() >= 3).Select(g => g.Key).ToArray();

            Assert.Equal(ScratchCard.Cells, outcome.Cells.Length);
            Assert.Equal(outcome.PrizeSymbol is { } prize ? [prize] : [], triples);
            Assert.All(outcome.Cells.GroupBy(c => c), g => Assert.True(g.Count() <= 3));
            wins += outcome.PrizeSymbol is null ? 0 : 1;
        }
        // 240 winning cards in a thousand
        Assert.InRange(wins, 400, 560);
    }
}
