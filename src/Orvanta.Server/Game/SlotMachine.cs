namespace Orvanta.Server.Game;

/// <summary>The outcome of one spin: the symbol each reel stops on and which reels make the win.</summary>
internal sealed record SpinOutcome(int[] Stops, int Multiplier, int WinningReels);

internal static class SlotMachine
{
    public static SpinOutcome Spin(IRandomSource random)
    {
        var stops = new int[Paytable.Reels];
        for (var reel = 0; reel < stops.Length; reel++)
            stops[reel] = Paytable.DrawSymbol(random);
        return Evaluate(stops);
    }

    /// <summary>
    /// Pays the line left to right: the first symbol that is not wild sets the run, wilds join
    /// any run; a leading run of wilds alone is paid instead when that pays more.
    /// </summary>
    public static SpinOutcome Evaluate(int[] stops)
    {
        var wild = Paytable.WildIndex;
        var target = wild;
        foreach (var symbol in stops)
        {
            if (symbol != wild)
            {
                target = symbol;
                break;
            }
        }
        var run = LeadingRun(stops, s => s == target || s == wild);
        var wildRun = LeadingRun(stops, s => s == wild);
        var pay = Paytable.Pay(target, run);
        var wildPay = Paytable.Pay(wild, wildRun);
        if (wildPay > pay)
            return new SpinOutcome(stops, wildPay, wildRun);
        return new SpinOutcome(stops, pay, pay > 0 ? run : 0);
    }

    private static int LeadingRun(int[] stops, Func<int, bool> matches)
    {
        var run = 0;
        while (run < stops.Length && matches(stops[run]))
            run++;
        return run;
    }
}
