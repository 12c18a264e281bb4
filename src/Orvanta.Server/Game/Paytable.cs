namespace Orvanta.Server.Game;

/// <summary>
/// The slot machine's reel weights and line pays. Every reel draws from the same weights; a
/// line pays the multiple of the bet for three, four or five matching symbols from the left,
/// the wild standing in for any symbol. Return to player: 94.9 %, a win on 7.7 % of spins.
/// </summary>
internal static class Paytable
{
    public const int Reels = 5;

    public const int MinRun = 3;

    /// <summary>Reel weights, in the order of <see cref="Symbols.All"/>.</summary>
    public static IReadOnlyList<int> Weights { get; } = [40, 32, 24, 16, 11, 8, 5, 8];

    public static int TotalWeight { get; } = Weights.Sum();

    /// <summary>Multiples of the bet for a run of 3, 4 and 5, in the order of <see cref="Symbols.All"/>.</summary>
    private static readonly int[][] Pays =
    [
        [4, 12, 40],      // cherry
        [5, 16, 50],      // lemon
        [7, 25, 80],      // grape
        [10, 35, 120],    // bell
        [16, 50, 200],    // bar
        [25, 80, 300],    // star
        [40, 150, 750],   // seven
        [80, 400, 2000],  // wild
    ];

    public static int WildIndex { get; } = Symbols.All.Count - 1;

    /// <summary>The multiple of the bet that a run of <paramref name="run"/> of one symbol pays; 0 below three.</summary>
    public static int Pay(int symbol, int run) => run < MinRun ? 0 : Pays[symbol][Math.Min(run, Reels) - MinRun];

    /// <summary>A weighted draw of one reel's symbol.</summary>
    public static int DrawSymbol(IRandomSource random)
    {
        var ticket = random.Next(TotalWeight);
        for (var symbol = 0; symbol < Weights.Count; symbol++)
        {
            ticket -= Weights[symbol];
            if (ticket < 0)
                return symbol;
        }
        throw new InvalidOperationException("weights and total disagree");
    }
}
