using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Orvanta.Server;
using Orvanta.TestSupport;

namespace Orvanta.EndToEnd.Tests;

/// <summary>The machine's controls and the player's progress, played with real clicks and keys:
/// autoplay and the stops it makes, the big-win celebration, max bet and a level the server pays,
/// the second press that stops the reels at once, the pays screen, and the daily bonus countdown.
/// Where outcomes matter the test runs the game server itself and deals its draws.</summary>
[Collection(DisplayCollection.Name)]
public sealed partial class MachineFeatureTests(XvfbDisplay display) : IDisposable
{
    private const int Width = 1280, Height = 720;

    // reel draws in the paytable's order of weights: a line that pays nothing, and three stars (25 times the bet)
    private static readonly int[] Losing = [0, 0, 40, 0, 0];
    private static readonly int[] ThreeStars = [123, 123, 123, 0, 40];

    // the machine's side column, 60 from the window's left edge; its buttons, 150 high, from the top
    private const float SideX = -1920 + 60 + 160;
    private const float PaysY = 1425, MaxBetY = 1065, AutoY = 705;
    // the autoplay menu's box, 1500 x 900 in the middle
    private const float Auto10X = -510, AutoCountY = 1105, LimitX = -210, LimitY = 885;
    private const float SpinX = 930, SpinY = 190, PlayY = 1080 - 420;

    private readonly string _dir = Directory.CreateTempSubdirectory("orvanta-features-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [GeneratedRegex(@"MachinePanel: answer reels ([a-z ]+), win (\d+), balance (\d+)")]
    private static partial Regex Answer();

    [GeneratedRegex(@"MachinePanel: settled, payline ([a-z ?]+), balance shown ([\d,]+)")]
    private static partial Regex Settled();

    [GeneratedRegex(@"MachinePanel: slam-stop, frame (\d+)")]
    private static partial Regex Slam();

    [GeneratedRegex(@"MachinePanel: reel 5 at rest, frame (\d+)")]
    private static partial Regex LastReel();

    [GeneratedRegex(@"LobbyPanel: daily bonus in (\d\d):(\d\d):(\d\d)")]
    private static partial Regex Countdown();

    private void Click(string window, float x, float yFromBottom) => CanvasClick.At(display, window, Width, Height, x, yFromBottom);

    /// <summary>Clicks until the program logs the text once more (a busy machine can let a click slip).</summary>
    private void ClickFor(RunningDesktop program, string window, float x, float y, string logged)
    {
        var before = RunningDesktop.Count(program.Output, logged);
        for (var attempt = 0; attempt < 3 && RunningDesktop.Count(program.Output, logged) == before; attempt++)
        {
            Click(window, x, y);
            program.WaitFor(logged, TimeSpan.FromSeconds(4), before + 1);
        }
        Assert.True(RunningDesktop.Count(program.Output, logged) > before, $"no '{logged}' after the click:\n{program.Output}");
        Thread.Sleep(700); // the click gate opens half a second after the last click
    }

    private void Press(string window, string key)
    {
        Xdotool.Run(display.Display, "windowfocus", "--sync", window);
        Xdotool.Run(display.Display, "keydown", key);
        Thread.Sleep(60);
        Xdotool.Run(display.Display, "keyup", key);
    }

    private Task<RunningServer> DealingServerAsync(params int[][] spins) =>
        OrvantaServer.StartAsync(new ServerOptions
        {
            StandIns = true,
            DataDirectory = Path.Combine(_dir, "server"),
            StartBalance = 1000,
            Random = new DealtRandomSource([.. spins.SelectMany(s => s)]),
            ConfigureLogging = _ => { },
        });

    private RunningDesktop Start(RunningServer? server, string? shot = null, IReadOnlyDictionary<string, string>? environment = null)
    {
        var args = new List<string> { "--size", $"{Width}x{Height}", "--data-dir", Path.Combine(_dir, "device") };
        if (server is not null)
            args.AddRange(["--game-url", server.GameUrl.GetLeftPart(UriPartial.Authority)]);
        if (shot is not null)
            args.AddRange(["--screenshot", shot]);
        var program = RunningDesktop.Start(display.Display, environment, [.. args]);
        Assert.True(program.WaitFor("LobbyPanel: signed in", TimeSpan.FromSeconds(60)), program.Output);
        Thread.Sleep(700);
        return program;
    }

    private static List<(string Kind, long Bet, long Paid, string Outcome, long Balance)> Ledger(string data)
    {
        using var ledger = new SqliteConnection($"Data Source={Path.Combine(data, "orvanta.db")};Mode=ReadOnly;Pooling=False");
        ledger.Open();
        using var query = ledger.CreateCommand();
        query.CommandText = "SELECT kind, bet, paid, outcome, balance FROM ledger ORDER BY id";
        using var rows = query.ExecuteReader();
        var list = new List<(string, long, long, string, long)>();
        while (rows.Read())
            list.Add((rows.GetString(0), rows.GetInt64(1), rows.GetInt64(2), rows.GetString(3), rows.GetInt64(4)));
        return list;
    }

    [Fact]
    public async Task AutoplayStopsBelowItsLimitAndOnAHugeWinThenMaxBetReachesALevelTheServerPays()
    {
        var server = await DealingServerAsync(Losing, Losing, Losing, Losing, Losing, ThreeStars);
        try
        {
            Play(server);
        }
        finally
        {
            // the server holds its database while it runs
            await server.DisposeAsync();
        }

        var rows = Ledger(Path.Combine(_dir, "server"));
        Assert.Equal(("level", 0L, 500L, "level 2"), (rows[^1].Kind, rows[^1].Bet, rows[^1].Paid, rows[^1].Outcome));
        Assert.Equal(rows[^2].Balance + 500, rows[^1].Balance);
        Assert.Equal(Enumerable.Repeat(100L, 6).Append(1000), rows.Where(r => r.Kind == "spin").Select(r => r.Bet));
        for (var n = 1; n < rows.Count; n++)
            Assert.Equal(rows[n - 1].Balance - rows[n].Bet + rows[n].Paid, rows[n].Balance);
    }

    /// <summary>Two starts of the program against the server: the two autoplays, then max bet and the level.</summary>
    private void Play(RunningServer server)
    {
        var shot = Path.Combine(_dir, "huge-win.png");
        using (var program = Start(server, shot))
        {
            var window = Xdotool.FindWindow(display.Display, "Orvanta");
            ClickFor(program, window, 0, PlayY, "MachinePanel: open");

            // ten spins of 100 that stop once the balance is below 75 % of the 1,000 it began with
            ClickFor(program, window, SideX, AutoY, "MachinePanel: autoplay menu open");
            for (var press = 0; press < 3; press++)
            {
                Click(window, LimitX, LimitY); // none, 25 %, 50 %, 75 %
                Thread.Sleep(700);
            }
            ClickFor(program, window, Auto10X, AutoCountY, "MachinePanel: autoplay of 10 spins, stops below 750");
            Assert.True(program.WaitFor("MachinePanel: autoplay stopped after 3 spins: the balance fell below 750", TimeSpan.FromSeconds(40)), program.Output);
            Thread.Sleep(700);

            // ten more without a limit: the third is three stars, twenty-five times the bet
            ClickFor(program, window, SideX, AutoY, "MachinePanel: autoplay menu open");
            Click(window, LimitX, LimitY); // back to none
            Thread.Sleep(700);
            ClickFor(program, window, Auto10X, AutoCountY, "MachinePanel: autoplay of 10 spins, stops below 0");
            Assert.True(program.WaitFor("MachinePanel: celebration HUGE WIN, win 2,500 (25 times the bet)", TimeSpan.FromSeconds(40)), program.Output);
            // the program's last frame is the screenshot: coins flying while the count rolls
            Thread.Sleep(2000);
            var result = program.Stop();
            Assert.Equal(0, result.ExitCode);
            Assert.Equal(6, Answer().Matches(result.Output).Count);
            Assert.True(File.Exists(shot));
            File.Copy(shot, Path.Combine(Path.GetTempPath(), "orvanta-huge-win.png"), overwrite: true);
        }

        using (var program = Start(server))
        {
            var window = Xdotool.FindWindow(display.Display, "Orvanta");
            Assert.True(program.WaitFor("LobbyPanel: level 1, 600 XP", TimeSpan.FromSeconds(20)), program.Output);
            ClickFor(program, window, 0, PlayY, "MachinePanel: open");
            // the balance of 2,900 covers the largest bet
            ClickFor(program, window, SideX, MaxBetY, "MachinePanel: max bet 1000");
            ClickFor(program, window, SpinX, SpinY, "MachinePanel: spin, bet 1000");
            Assert.True(program.WaitFor("MachinePanel: level 2 reached, reward 500", TimeSpan.FromSeconds(30)), program.Output);
            var result = program.Stop();
            Assert.Equal(0, result.ExitCode);
            Assert.DoesNotContain("[E]", result.Output);

            // the balance shown after the spin is its ledger row's, and the level's row adds the reward to it
            var settled = Settled().Matches(result.Output);
            var spun = long.Parse(settled[^1].Groups[2].Value.Replace(",", "", StringComparison.Ordinal), CultureInfo.InvariantCulture);
            Assert.Contains($"MachinePanel: level 2 reached, reward 500, balance shown {spun + 500:#,0}", result.Output, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void ASecondPressStopsTheReelsWithinAFewFramesOnTheServersSymbols()
    {
        using var program = Start(server: null);
        var window = Xdotool.FindWindow(display.Display, "Orvanta");
        ClickFor(program, window, 0, PlayY, "MachinePanel: open");

        const int Spins = 3;
        for (var spin = 1; spin <= Spins; spin++)
        {
            Press(window, "space");
            Assert.True(program.WaitFor("MachinePanel: answer reels", TimeSpan.FromSeconds(20), spin), program.Output);
            Press(window, "space");
            Assert.True(program.WaitFor("MachinePanel: settled", TimeSpan.FromSeconds(20), spin), $"spin {spin}:\n{program.Output}");
            Thread.Sleep(400);
        }
        var result = program.Stop();
        Assert.Equal(0, result.ExitCode);
        Assert.DoesNotContain("[E]", result.Output);

        var answers = Answer().Matches(result.Output);
        var settled = Settled().Matches(result.Output);
        var slams = Slam().Matches(result.Output);
        var landings = LastReel().Matches(result.Output);
        Assert.Equal(Spins, slams.Count);
        var recorded = Ledger(Path.Combine(_dir, "device", "server")).Where(r => r.Kind == "spin").ToList();
        for (var i = 0; i < Spins; i++)
        {
            // a tenth of a second at 30 frames a second, and a frame or two for the log
            var frames = int.Parse(landings[i].Groups[1].Value, CultureInfo.InvariantCulture) - int.Parse(slams[i].Groups[1].Value, CultureInfo.InvariantCulture);
            Assert.InRange(frames, 0, 6);
            Assert.Equal(answers[i].Groups[1].Value, settled[i].Groups[1].Value);
            Assert.Equal(recorded[i].Outcome, settled[i].Groups[1].Value);
        }
    }

    [Fact]
    public async Task ThePaysScreenShowsTheServersPaysAndTheReturnItsReelsMake()
    {
        await using var server = await DealingServerAsync();
        using var http = new HttpClient();
        using var table = JsonDocument.Parse(await http.GetStringAsync(new Uri(server.GameUrl, "/api/paytable")));
        var expected = (table.RootElement.GetProperty("return").GetDouble() * 100).ToString("F2", CultureInfo.InvariantCulture) + " %";
        var sevens = string.Join(' ', table.RootElement.GetProperty("linePays").GetProperty("seven").EnumerateArray().Select(p => p.GetInt32()));

        using var program = Start(server);
        var window = Xdotool.FindWindow(display.Display, "Orvanta");
        ClickFor(program, window, 0, PlayY, "MachinePanel: open");
        ClickFor(program, window, SideX, PaysY, "PaytablePanel: open");
        Assert.True(program.WaitFor("PaytablePanel: shown, return " + expected + ", seven pays " + sevens, TimeSpan.FromSeconds(20)), program.Output);
        // Escape closes the pays and leaves the machine open
        Press(window, "Escape");
        Assert.True(program.WaitFor("PaytablePanel: closed", TimeSpan.FromSeconds(10)), program.Output);
        var result = program.Stop();
        Assert.Equal(0, result.ExitCode);
        Assert.DoesNotContain("MachinePanel: back to the lobby", result.Output);
        Assert.DoesNotContain("[E]", result.Output);
    }

    [Fact]
    public async Task TheDailyBonusCountsDownToTheServersNextDayAndKeepsCountingAcrossARestart()
    {
        await using var server = await DealingServerAsync();
        const float DailyX = -1920 + 90 + 300, DailyY = 2160 - 540 - 100;
        int first;
        using (var program = Start(server))
        {
            var window = Xdotool.FindWindow(display.Display, "Orvanta");
            Assert.True(program.WaitFor("LobbyPanel: daily bonus ready", TimeSpan.FromSeconds(20)), program.Output);
            ClickFor(program, window, DailyX, DailyY, "LobbyPanel: daily bonus paid 1,000, balance 2000");
            Assert.True(program.WaitFor("LobbyPanel: daily bonus in", TimeSpan.FromSeconds(10)), program.Output);
            first = Seconds(Countdown().Match(program.Output));
            var now = DateTime.UtcNow;
            var toMidnight = (int)Math.Ceiling((now.Date.AddDays(1) - now).TotalSeconds);
            Assert.InRange(first, toMidnight - 10, toMidnight + 1);
            // a second click while it counts down pays nothing
            Click(window, DailyX, DailyY);
            Thread.Sleep(1500);
            var result = program.Stop();
            Assert.Equal(1, RunningDesktop.Count(result.Output, "LobbyPanel: daily bonus paid"));
        }

        Thread.Sleep(2000);
        using (var program = Start(server))
        {
            // the server's clock, not the program's: a new start counts on from where the server is
            Assert.True(program.WaitFor("LobbyPanel: daily bonus in", TimeSpan.FromSeconds(20)), program.Output);
            var again = Seconds(Countdown().Match(program.Output));
            Assert.InRange(again, 0, first - 2);
            Assert.InRange(again, first - 60, first);
            Assert.Equal(0, program.Stop().ExitCode);
        }
    }

    private static int Seconds(Match countdown)
    {
        Assert.True(countdown.Success, "no countdown in the log");
        return int.Parse(countdown.Groups[1].Value, CultureInfo.InvariantCulture) * 3600
            + int.Parse(countdown.Groups[2].Value, CultureInfo.InvariantCulture) * 60
            + int.Parse(countdown.Groups[3].Value, CultureInfo.InvariantCulture);
    }
}
