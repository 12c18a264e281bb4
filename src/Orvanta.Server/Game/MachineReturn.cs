namespace Orvanta.Server.Game;

/// <summary>The machine's exact return to player, worked out once over every line its reels can
/// show, weighted by the reel weights: what the observed return of many spins should approach.</summary>
internal static class MachineReturn
{
    private static readonly Lazy<double> s_expected = new(Compute);

    public static double Expected => s_expected.Value;

    private static double Compute()
    {
        var weights = Paytable.Weights;
        double total = Paytable.TotalWeight;
        var stops = new int[Paytable.Reels];
        var expected = 0.0;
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
        return expected;
    }
}
