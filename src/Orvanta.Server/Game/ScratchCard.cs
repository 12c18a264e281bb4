namespace Orvanta.Server.Game;

/// <summary>A scratch card: nine cells; three of one symbol win that symbol's prize, no card shows more than one such triple.</summary>
internal sealed record ScratchOutcome(int[] Cells, int? PrizeSymbol, int Multiplier);

internal static class ScratchCard
{
    public const int Cells = 9;

    /// <summary>Chances in a thousand and multiples of the price, in the order of <see cref="Symbols.All"/>; the rest loses. Return to player: 92 %.</summary>
    private static readonly (int Chance, int Multiplier)[] Prizes =
    [
        (100, 1), (60, 2), (35, 3), (20, 5), (12, 10), (7, 25), (4, 30), (2, 40),
    ];

    private const int ChanceScale = 1000;

    public static IReadOnlyList<int> Multipliers { get; } = Prizes.Select(p => p.Multiplier).ToArray();

    public static double ReturnToPlayer => Prizes.Sum(p => (double)p.Chance * p.Multiplier) / ChanceScale;

    /// <summary>Draws the prize first, then lays out cells that show exactly that prize.</summary>
    public static ScratchOutcome Draw(IRandomSource random)
    {
        var prize = DrawPrize(random);
        // each other symbol may show at most twice, so only the prize symbol forms a triple
        var pool = new List<int>();
        for (var symbol = 0; symbol < Symbols.All.Count; symbol++)
        {
            if (symbol != prize)
            {
                pool.Add(symbol);
                pool.Add(symbol);
            }
        }
        Shuffle(pool, random);
        var cells = new List<int>(Cells);
        if (prize is { } won)
            cells.AddRange([won, won, won]);
        cells.AddRange(pool.Take(Cells - cells.Count));
        Shuffle(cells, random);
        return new ScratchOutcome(cells.ToArray(), prize, prize is { } p ? Prizes[p].Multiplier : 0);
    }

    private static int? DrawPrize(IRandomSource random)
    {
        var ticket = random.Next(ChanceScale);
        for (var symbol = 0; symbol < Prizes.Length; symbol++)
        {
            ticket -= Prizes[symbol].Chance;
            if (ticket < 0)
                return symbol;
        }
        return null;
    }

    private static void Shuffle(List<int> items, IRandomSource random)
    {
        for (var i = items.Count - 1; i > 0; i--)
        {
            var j = random.Next(i + 1);
            (items[i], items[j]) = (items[j], items[i]);
        }
    }
}
