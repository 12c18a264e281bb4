using Orvanta.Engine;
using Orvanta.Engine.UI;
using Orvanta.Host.Core;
using Orvanta.Host.Services;

namespace Orvanta.Host.Tests.Reels;

/// <summary>The game's machine script on the machine's own panel, with a stand-in for the
/// network module that keeps each spin's callback so a test answers it (or does not).</summary>
public sealed class MachineScriptTests : MachineFixture
{
    public MachineScriptTests()
    {
        // the per-frame script events, as the started script host raises them
        HostObject.AddComponent<Orvanta.Scripting.ScriptFrameDriver>().Runtime = Lua.Runtime;
        // the back key's module, as the panels' require finds it in the game
        Lua.SafeStr(File.ReadAllText(Path.Combine(ContentDir, "lua", "Logic", "BackKey.lua")) + "\npackage.loaded['Logic.BackKey'] = true");
        // The scripts are loaded first and only define their tables and functions for the calls
        // below. The Network table must exist before OnCreate runs, since the panel shows its
        // balance of 1000 from the start.
        foreach (var script in new[] { "LobbyPanel", "MachinePanel" })
            Lua.SafeStr(File.ReadAllText(Path.Combine(ContentDir, "lua", "View", script + ".lua")));
        // Spin records the bet and callback and returns the record's number, but never answers.
        // The records are kept, so a callback can still be called long after the panel has given
        // up on it.
        Lua.SafeStr("""
            Network = { balance = 1000, sent = {} }
            function Network.IsLoggedIn() return true end
            function Network.Spin(bet, callback)
                Network.sent[#Network.sent + 1] = { bet = bet, callback = callback }
                return #Network.sent
            end
            """);
        Panel.AddComponent<LuaBehaviour>();
        Lua.Runtime!.GetFunction("MachinePanel.OnCreate")!.Invoke(Panel);
        // Lets the panel finish starting up before a test clicks or reads labels.
        Frames(2);
    }

    public override void Dispose()
    {
        // The click gate is static and Click leaves it open, so it is closed again for the tests
        // that come after.
        HostSpecial.curInterval = 0f;
        base.Dispose();
    }

    /// <summary>
    /// Raises the button's click event directly, without a pointer. Whether the player could press
    /// the button is checked separately through Interactable.
    /// </summary>
    private void Click(string path)
    {
        HostSpecial.curInterval = 1f; // the game opens the click gate every frame
        Panel.Transform.Find(path)!.GameObject.GetComponent<Button>()!.OnClick.Invoke();
    }

    private string Label(string path) => Panel.Transform.Find(path)!.GameObject.GetComponent<Text>()!.Value;

    /// <summary>
    /// A reel counts as moving while either flag is set; the landing loop below needs both to be
    /// clear.
    /// </summary>
    private bool Spinning(int reel) => Reels[reel].State.IsTurn || Reels[reel].State.IsRunning;

    private bool Interactable(string path) => Panel.Transform.Find(path)!.GameObject.GetComponent<Button>()!.Interactable;

    private long Sent => Convert.ToInt64(Lua.SafeStr("return #Network.sent")[0], System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Calls the callback of the latest spin, so one must have been sent. The reply is Lua source
    /// for a table, and the panel handles it within this call.
    /// </summary>
    private void Answer(string reply) => Lua.SafeStr("Network.sent[#Network.sent].callback(" + reply + ")");

    /// <summary>Runs frames until no reel turns; returns the frame (counted from now) each reel landed in.</summary>
    private int[] RunUntilLanded(int maxFrames = 600)
    {
        // A value of -1 marks a reel still moving. A reel already at rest is recorded as landing
        // in frame 1, so run at least one frame after the click before calling this.
        var landed = new int[5];
        Array.Fill(landed, -1);
        for (var frame = 1; landed.Contains(-1); frame++)
        {
            // Ends a spin that never stops with a failure that prints the log, instead of looping
            // for ever.
            Assert.True(frame < maxFrames, "the reels did not all land:\n" + string.Join("\n", Log.Entries.Select(e => e.Message)));
            Frame();
            for (var r = 0; r < 5; r++)
            {
                if (landed[r] < 0 && !Reels[r].State.IsTurn && !Reels[r].State.IsRunning)
                    landed[r] = frame;
            }
        }
        return landed;
    }

    /// <summary>
    /// The balance is 1000 - 100 + 1500 = 2400. The wild is a winner like the two sevens around it,
    /// while the last two reels are not.
    /// </summary>
    private const string Winning = "{ ok = true, bet = 100, win = 1500, balance = 2400, reels = { " +
        "{ symbol = 'seven', hit = true }, { symbol = 'wild', hit = true }, { symbol = 'seven', hit = true }, " +
        "{ symbol = 'cherry', hit = false }, { symbol = 'bar', hit = false } } }";

    [Fact]
    public void ASpinLandsTheReelsLeftToRightOnTheAnswerLightsTheWinnersAndCountsTheWinIntoTheBalance()
    {
        Assert.Equal("1,000", Label("Top/Coins/CoinText"));
        Click("Bottom/BtnSpin");
        Assert.Equal(1, Sent);
        Frame();
        Assert.All(Enumerable.Range(0, 5), r => Assert.True(Spinning(r)));
        // the bet stays as it was until the spin ends; SPIN stays live, a second press stops the reels
        Assert.False(Interactable("Bottom/Bet/BtnUp"));
        Assert.True(Interactable("Bottom/BtnSpin"));
        Assert.Equal("900", Label("Top/Coins/CoinText")); // the bet is on the table

        Frames(3);
        Answer(Winning);
        var landed = RunUntilLanded();
        for (var r = 1; r < 5; r++)
            Assert.True(landed[r] > landed[r - 1], $"reel {r + 1} landed in frame {landed[r]}, before or with reel {r} ({landed[r - 1]})");

        Frames(40); // the last settle, then the count-up
        Assert.Equal(["seven", "wild", "seven", "cherry", "bar"], Enumerable.Range(0, 5).Select(PaylineSymbol));
        Assert.Equal([true, true, true, false, false], Enumerable.Range(1, 5).Select(r => Panel.Transform.Find($"Cabinet/Reels/Reel{r}/Hit")!.GameObject.ActiveSelf));
        Assert.Equal("You win 1,500!", Label("Bottom/Message/Text"));
        var counting = Label("Top/Coins/CoinText");
        Assert.NotEqual("2,400", counting);
        Frames(60 * 5); // fifteen times the bet: a big win's celebration, counted and held
        Assert.Equal("2,400", Label("Top/Coins/CoinText"));
        Assert.True(Interactable("Bottom/BtnSpin"));
        Assert.True(Log.Contains("MachinePanel: settled, payline seven wild seven cherry bar, balance shown 2,400"));
    }

    [Fact]
    public void ABetTheBalanceCannotCoverNeverStartsTheReelsAndSaysWhy()
    {
        Click("Bottom/Bet/BtnUp");
        Click("Bottom/Bet/BtnUp");
        Click("Bottom/Bet/BtnUp"); // 1,000 is the last bet offered
        Click("Bottom/Bet/BtnUp");
        Assert.Equal("1,000", Label("Bottom/Bet/Value"));
        Lua.SafeStr("Network.balance = nil");
        Click("Bottom/BtnSpin");
        Frame();
        Assert.Equal(1, Sent);
        Answer("{ ok = true, bet = 1000, win = 0, balance = 500, reels = { {symbol='bell'}, {symbol='bell'}, {symbol='lemon'}, {symbol='star'}, {symbol='bar'} } }");
        RunUntilLanded();
        Frames(40);

        Click("Bottom/BtnSpin");
        Frame();
        Assert.Equal(1, Sent);
        Assert.All(Enumerable.Range(0, 5), r => Assert.False(Spinning(r)));
        Assert.Equal("Not enough coins for a bet of 1,000: lower the bet.", Label("Bottom/Message/Text"));
    }

    [Theory]
    // today's daily reward pays
    [InlineData("{ ok = true, kind = 'daily', amount = 1000, balance = 1005 }", false, "daily reward: +1,000 coins. Good luck!", "1,005", "SPIN")]
    // the daily reward is used: a loaded video is played, and its coins come from the server
    [InlineData("{ ok = false, error = 'reward_not_available', balance = 5 }", true, "the video: +200 coins. Good luck!", "205", "SPIN")]
    // neither is left
    [InlineData("{ ok = false, error = 'reward_not_available', balance = 5 }", false,
        "No free coins left today. Come back tomorrow!", "5", "FREE\nCOINS")]
    public void OutOfCoinsSpinOffersTheDailyRewardOrAVideoInsteadOfADeadEnd(string daily, bool video, string said, string coins, string spinLabel)
    {
        Lua.SafeStr($$"""
            Network.balance = 5
            Network.rewards = {}
            function Network.Reward(kind, callback)
                Network.rewards[#Network.rewards + 1] = kind
                callback({{daily}})
            end
            AdsMgr = { videoReady = {{(video ? "true" : "false")}} }
            function AdsMgr.IsVideoReady() return AdsMgr.videoReady end
            function AdsMgr.RewardsLeft() return nil end
            function AdsMgr.WatchVideo()
                AdsMgr.videoReady = false
                AdsMgr.listener("reward", { ok = true, kind = 'ad', amount = 200, balance = 205 })
            end
            """);
        // the server's balance as the machine hears it once signed in
        Lua.SafeStr("MachinePanel.OnStatus('online')");
        Assert.Equal("FREE\nCOINS", Label("Bottom/BtnSpin/Text"));
        Assert.Equal("Out of coins! Press FREE COINS for more.", Label("Bottom/Message/Text"));

        Click("Bottom/BtnSpin");
        Frame();
        Assert.Equal(0, Sent); // no bet went out
        Assert.Equal("daily", Lua.SafeStr("return Network.rewards[1]")[0]);
        Assert.Equal(said, Label("Bottom/Message/Text"));
        Assert.Equal(coins, Label("Top/Coins/CoinText"));
        Assert.Equal(spinLabel, Label("Bottom/BtnSpin/Text"));
    }

    [Fact]
    public void ASpinWithoutAnAnswerStopsTheReelsAndSaysNothingWasBetUntilALateAnswerSettlesIt()
    {
        Click("Bottom/BtnSpin");
        Frame();
        var landed = RunUntilLanded(60 * 5 + 600); // the five seconds of waiting, then the stop
        Assert.True(landed.Min() > 60 * 5);
        Frames(40);
        Assert.Equal("No answer from the game server: nothing was bet.", Label("Bottom/Message/Text"));
        Assert.Equal("1,000", Label("Top/Coins/CoinText"));
        Assert.True(Interactable("Bottom/BtnSpin"));
        Assert.True(Log.Contains("MachinePanel: reels stopped without an outcome"));

        // the server did take it after all: the balance follows the server's
        Answer("{ ok = true, bet = 100, win = 0, balance = 900, reels = { {symbol='bell'}, {symbol='bell'}, {symbol='lemon'}, {symbol='star'}, {symbol='bar'} } }");
        Assert.Equal("900", Label("Top/Coins/CoinText"));
        Assert.Equal("The last spin was settled after all: no win.", Label("Bottom/Message/Text"));
    }

    [Fact]
    public void ASpinTheServerRefusesStopsTheReelsWithTheReasonAndTheServersBalance()
    {
        Click("Bottom/BtnSpin");
        Frames(3);
        // The refusal carries the server's balance of 40, which must replace the 1,000 shown
        // before and not just give back the bet.
        Answer("{ ok = false, error = 'insufficient_balance', bet = 100, balance = 40 }");
        RunUntilLanded();
        Frames(40);
        Assert.Equal("Not enough coins for this bet: nothing was bet.", Label("Bottom/Message/Text"));
        Assert.Equal("40", Label("Top/Coins/CoinText"));
        Assert.True(Interactable("Bottom/BtnSpin"));
    }

    /// <summary>A second press of SPIN stops every reel at once on the server's symbols: pressed
    /// before the answer, the reels stop the frame it comes; pressed after, in the frame after the
    /// press; and the next, ordinary spin lands on its own symbols from there.</summary>
    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 2)]
    [InlineData(false, 20)]
    public void ASecondPressStopsEveryReelAtOnceOnTheServersSymbols(bool beforeTheAnswer, int framesIntoTheSpin)
    {
        Click("Bottom/BtnSpin");
        Frames(framesIntoTheSpin);
        if (beforeTheAnswer)
            Click("Bottom/BtnSpin");
        Answer(Winning);
        if (!beforeTheAnswer)
        {
            Frame();
            Click("Bottom/BtnSpin");
        }
        var landed = RunUntilLanded();
        Assert.All(landed, frame => Assert.InRange(frame, 1, 2));
        Assert.Equal(["seven", "wild", "seven", "cherry", "bar"], Enumerable.Range(0, 5).Select(PaylineSymbol));
        Assert.True(Log.Contains("MachinePanel: slam-stop"));
        Assert.Equal(1, Sent);

        // the win's celebration, then an ordinary spin from where the slam left the reels
        Frames(60 * 8);
        Assert.True(Log.Contains("MachinePanel: settled, payline seven wild seven cherry bar, balance shown 2,400"));
        Click("Bottom/BtnSpin");
        Frames(3);
        Answer("{ ok = true, bet = 100, win = 0, balance = 2300, reels = { {symbol='bell'}, {symbol='lemon'}, {symbol='grape'}, {symbol='star'}, {symbol='cherry'} } }");
        RunUntilLanded();
        Assert.Equal(["bell", "lemon", "grape", "star", "cherry"], Enumerable.Range(0, 5).Select(PaylineSymbol));
    }

    private static string Reply(long win, long balance, string levelUp = "nil") =>
        "{ ok = true, bet = 100, win = " + win + ", balance = " + balance + ", xp = 0, level = 1, levelXp = 0, nextLevelXp = 1000, levelUp = " + levelUp +
        ", reels = { {symbol='bell'}, {symbol='lemon'}, {symbol='grape'}, {symbol='star'}, {symbol='cherry'} } }";

    /// <summary>Autoplay plays its spins one after another, each answered as it is sent, and stops
    /// on the first of its conditions that holds, saying which.</summary>
    [Theory]
    [InlineData("none", 10, "all spins played")]
    [InlineData("big win", 2, "a big win")]
    [InlineData("level-up", 3, "a level-up")]
    [InlineData("below the limit", 3, "the balance fell below 750")]
    public void AutoplayStopsOnTheFirstOfItsConditions(string condition, int spins, string reason)
    {
        // the machine opened on a balance of 1,000
        Click("Side/BtnAuto");
        Assert.True(Panel.Transform.Find("AutoMenu")!.GameObject.ActiveSelf);
        if (condition == "below the limit")
        {
            for (var press = 0; press < 3; press++)
                Click("AutoMenu/Box/BtnLimit");
            Assert.Equal("STOP BELOW: 75%", Label("AutoMenu/Box/BtnLimit/Text"));
        }
        Click("AutoMenu/Box/Btn10");
        var balance = 1000L;
        var answered = 0L;
        for (var frame = 0; !Log.Contains("MachinePanel: autoplay stopped"); frame++)
        {
            Assert.True(frame < 60 * 60 * 2, "autoplay did not stop:\n" + string.Join("\n", Log.Entries.Select(e => e.Message)));
            if (Sent > answered)
            {
                var n = answered = Sent;
                // the stops only once the condition's spin has come
                var hit = n == spins && condition != "none";
                var win = hit && condition == "big win" ? 1000 : 0;
                balance += win - 100;
                Answer(Reply(win, balance, hit && condition == "level-up" ? "{ level = 2, reward = 500, balance = " + (balance + 500) + " }" : "nil"));
                if (hit && condition == "level-up")
                    balance += 500;
            }
            Frame();
        }
        Assert.True(Log.Contains("MachinePanel: autoplay stopped after " + spins + " spins: " + reason));
        Assert.Equal(spins, Sent);
        Frames(60 * 3);
        Assert.Equal(spins, Sent); // and plays no more
        Assert.Equal("AUTO", Label("Side/BtnAuto/Text"));
    }

    [Theory]
    [InlineData(5000, "1,000")]   // the largest bet offered
    [InlineData(750, "500")]      // the largest the balance covers
    [InlineData(5, "10")]         // the smallest, when none is covered
    public void MaxBetPicksTheLargestBetTheBalanceCovers(long balance, string shown)
    {
        // a spin whose answer leaves the balance given
        Click("Bottom/BtnSpin");
        Frames(3);
        Answer(Reply(0, balance));
        RunUntilLanded();
        Frames(40);
        Click("Side/BtnMax");
        Assert.Equal(shown, Label("Bottom/Bet/Value"));
    }

    [Fact]
    public void InTurboTheReelsStopAsSoonAsTheAnswerIsIn()
    {
        Click("Side/BtnTurbo");
        Assert.Equal("TURBO ON", Label("Side/BtnTurbo/Text"));
        Click("Bottom/BtnSpin");
        Frames(3);
        Answer(Winning);
        // a quarter second of spin at least, then all five at once
        var landed = RunUntilLanded();
        Assert.InRange(landed.Max() - landed.Min(), 0, 1);
        Assert.InRange(landed.Max(), 60 / 4 - 3, 60 / 4 + 3);
        Assert.Equal(["seven", "wild", "seven", "cherry", "bar"], Enumerable.Range(0, 5).Select(PaylineSymbol));
        Click("Side/BtnTurbo");
    }
}
