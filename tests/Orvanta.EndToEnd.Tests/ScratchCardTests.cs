using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;

namespace Orvanta.EndToEnd.Tests;

/// <summary>The real program played with the real pointer: the lobby's scratch card button, a card
/// bought from the embedded game server, kept across a visit to the lobby and a restart, scratched
/// with mouse drags until it completes.</summary>
[Collection(DisplayCollection.Name)]
public sealed partial class ScratchCardTests(XvfbDisplay display) : IDisposable
{
    // window pixels of a 1280 x 720 window: the canvas is 2160 units high, a third of a pixel each
    private const int LobbyScratchX = 973, LobbyScratchY = 500;
    private const int BuyX = 247, BuyY = 520;
    private const int BackX = 123, BackY = 657;
    private const int DailyX = 1033, DailyY = 520;
    // the silver layer: 1160 units square around (640, 380)
    private const int FoilLeft = 447, FoilRight = 833, FoilTop = 187, FoilBottom = 573;

    private readonly string _dir = Directory.CreateTempSubdirectory("orvanta-scratch-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [GeneratedRegex(@"card bought for (\d+): ((?:\w+ ){8}\w+), prize (\w+), win (\d+), balance (\d+)")]
    private static partial Regex Bought();

    // the first log line with the text, once it has come
    private static string Line(RunningDesktop game, string text, int seconds = 60)
    {
        Assert.True(game.WaitFor(text, TimeSpan.FromSeconds(seconds)), $"no \"{text}\" in:\n{game.Output}");
        return game.Output.Split('\n').First(l => l.Contains(text, StringComparison.Ordinal));
    }

    private static int Seen(RunningDesktop game, string text) => RunningDesktop.Count(game.Output, text);

    // a click that the game answers with a log line; a busy machine may let one slip between two
    // frames, so it is given again, and a button takes a click only half a second after the last
    private static string ClickFor(XTools x, RunningDesktop game, string window, int px, int py, string answer)
    {
        var seen = Seen(game, answer);
        for (var attempt = 0; attempt < 3; attempt++)
        {
            Thread.Sleep(700);
            x.Click(window, px, py);
            if (game.WaitFor(answer, TimeSpan.FromSeconds(10), seen + 1))
                return game.Output.Split('\n').Last(l => l.Contains(answer, StringComparison.Ordinal));
        }
        Assert.Fail($"no \"{answer}\" after three clicks at ({px}, {py}):\n{game.Output}");
        return "";
    }

    private static bool Close((byte R, byte G, byte B) a, (byte R, byte G, byte B) b)
        => Math.Abs(a.R - b.R) <= 30 && Math.Abs(a.G - b.G) <= 30 && Math.Abs(a.B - b.B) <= 30;

    private static double Share(IEnumerable<(int X, int Y)> points, Func<(int X, int Y), bool> holds)
    {
        var all = points.ToList();
        return all.Count(holds) / (double)all.Count;
    }

    [Fact]
    public void ABoughtCardIsKeptAndScratchingRevealsWhereTheStrokesWentAndCompletesOnceWithTheServersCard()
    {
        var data = Path.Combine(_dir, "data");
        var x = new XTools(display.Display);
        Match bought;
        using (var first = RunningDesktop.Start(display.Display, "--size", "1280x720", "--data-dir", data))
        {
            Line(first, "LobbyPanel: signed in");
            var firstWindow = Xdotool.FindWindow(display.Display, "Orvanta");
            ClickFor(x, first, firstWindow, LobbyScratchX, LobbyScratchY, "ScratchPanel: open, no card");
            bought = Bought().Match(ClickFor(x, first, firstWindow, BuyX, BuyY, "ScratchPanel: card bought"));
            Assert.True(bought.Success, first.Output);

            // the card is the player's: back to the lobby and in again shows the same card
            ClickFor(x, first, firstWindow, BackX, BackY, "ScratchPanel: closed");
            ClickFor(x, first, firstWindow, LobbyScratchX, LobbyScratchY, "ScratchPanel: open, card " + bought.Groups[2].Value);
            Assert.Equal(0, first.Stop().ExitCode);
        }

        // and so does the next start of the game
        using var game = RunningDesktop.Start(display.Display, "--size", "1280x720", "--data-dir", data);
        Line(game, "LobbyPanel: signed in");
        var window = Xdotool.FindWindow(display.Display, "Orvanta");
        ClickFor(x, game, window, LobbyScratchX, LobbyScratchY, "ScratchPanel: open, card " + bought.Groups[2].Value);
        Thread.Sleep(800);
        var before = x.Capture(window);

        // two strokes: one across the top row, one slanting through the lower rows
        (int, int) a0 = (470, 250), a1 = (810, 250), b0 = (480, 520), b1 = (800, 420);
        x.Drag(window, a0, a1);
        x.Drag(window, b0, b1);
        Thread.Sleep(800);
        var after = x.Capture(window);
        Assert.Equal(0, Seen(game, "ScratchPanel: scratched clean"));

        for (var y = FoilTop + 12; y < FoilBottom; y += 26)
            x.Drag(window, (FoilLeft + 5, y), (FoilRight - 5, y), steps: 10);
        Line(game, "ScratchPanel: scratched clean", 20);
        Thread.Sleep(600);
        var revealed = x.Capture(window);
        // the canvas is done: more scratching calls nobody
        x.Drag(window, (FoilLeft + 20, 300), (FoilRight - 20, 300));
        Thread.Sleep(400);
        Assert.Equal(1, Seen(game, "ScratchPanel: scratched clean"));
        Assert.Equal(1, Seen(game, "ScratchPanel: revealed"));

        // along the strokes the window shows what lies under the layer; elsewhere the layer stays
        var stroked = Along(a0, a1).Concat(Along(b0, b1)).ToList();
        var untouched = Enumerable.Range(0, 40).Select(i => (FoilLeft + 20 + i * 9, 330)).ToList();
        Assert.True(Share(stroked, p => Close(after.At(p.X, p.Y), revealed.At(p.X, p.Y))) >= 0.9, "stroked pixels show the card");
        Assert.True(Share(stroked, p => !Close(after.At(p.X, p.Y), before.At(p.X, p.Y))) >= 0.8, "stroked pixels lost the silver");
        Assert.True(Share(untouched, p => Close(after.At(p.X, p.Y), before.At(p.X, p.Y))) >= 0.95, "the rest keeps the silver");
        Assert.True(Share(untouched, p => !Close(revealed.At(p.X, p.Y), before.At(p.X, p.Y))) >= 0.8, "the rest hid the card");

        Assert.Equal(0, game.Stop().ExitCode);
        Assert.DoesNotContain("[E]", game.Output, StringComparison.Ordinal);

        // what the player was shown is what the server drew and paid
        var cells = bought.Groups[2].Value;
        var prize = bought.Groups[3].Value;
        var win = long.Parse(bought.Groups[4].Value);
        using var db = new SqliteConnection($"Data Source={Path.Combine(data, "server", "orvanta.db")};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var query = db.CreateCommand();
        query.CommandText = "SELECT bet, paid, outcome FROM ledger WHERE kind = 'scratch'";
        using var row = query.ExecuteReader();
        Assert.True(row.Read());
        Assert.Equal(long.Parse(bought.Groups[1].Value), row.GetInt64(0));
        Assert.Equal(win, row.GetInt64(1));
        Assert.Equal(cells, row.GetString(2));
        Assert.False(row.Read());
        var shown = Line(game, "ScratchPanel: revealed");
        Assert.Contains($"revealed {cells}, prize {prize}, win {win}", shown, StringComparison.Ordinal);
        if (win > 0)
        {
            Assert.Equal(3, cells.Split(' ').Count(c => c == prize));
            Assert.Contains("marked 3", shown, StringComparison.Ordinal);
        }
        else
        {
            Assert.Equal("none", prize);
            Assert.Contains("marked 0", shown, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void TheFreeDailyCardShowsItsWorthAndAHalfScratchedCardIsKeptAsItWasAcrossARestart()
    {
        var data = Path.Combine(_dir, "data");
        var x = new XTools(display.Display);
        (int, int) from = (470, 250), to = (810, 250);
        (byte R, byte G, byte B)[] scratched;
        using (var first = RunningDesktop.Start(display.Display, "--size", "1280x720", "--data-dir", data))
        {
            Line(first, "LobbyPanel: signed in");
            var window = Xdotool.FindWindow(display.Display, "Orvanta");
            ClickFor(x, first, window, LobbyScratchX, LobbyScratchY, "ScratchPanel: open, no card");
            Assert.Contains("ScratchPanel: price shown 100", first.Output, StringComparison.Ordinal);
            // FREE DAILY CARD: the day's reward of 1,000 spent on a card of 1,000
            ClickFor(x, first, window, DailyX, DailyY, "ScratchPanel: card bought for 1000");
            Line(first, "ScratchPanel: price shown 1,000 (the card on the table)");

            x.Drag(window, from, to);
            Thread.Sleep(800);
            scratched = [.. Along(from, to).Select(p => x.Capture(window).At(p.X, p.Y))];
            Assert.Equal(0, first.Stop().ExitCode);
        }

        using var game = RunningDesktop.Start(display.Display, "--size", "1280x720", "--data-dir", data);
        Line(game, "LobbyPanel: signed in");
        var again = Xdotool.FindWindow(display.Display, "Orvanta");
        ClickFor(x, game, again, LobbyScratchX, LobbyScratchY, "ScratchPanel: open, card");
        Line(game, "ScratchPanel: the card shows as far as it was scratched");
        Assert.Contains("ScratchPanel: price shown 1,000 (the card on the table)", game.Output, StringComparison.Ordinal);
        Thread.Sleep(800);
        var shown = x.Capture(again);
        var points = Along(from, to).ToList();
        var kept = Enumerable.Range(0, points.Count).Count(i => Close(shown.At(points[i].X, points[i].Y), scratched[i]));
        Assert.True(kept >= points.Count * 9 / 10, $"{kept} of {points.Count} scratched pixels show as they were");
        // outside the stroke the silver is whole
        var untouched = Enumerable.Range(0, 40).Select(i => (FoilLeft + 20 + i * 9, 450)).ToList();
        Assert.True(Share(untouched, p => !Close(shown.At(p.X, p.Y), scratched[0])) >= 0.6, "the rest of the card is still covered");
        Assert.Equal(0, game.Stop().ExitCode);
        Assert.DoesNotContain("[E]", game.Output, StringComparison.Ordinal);
    }

    // points on a stroke's centre line, its ends left out
    private static IEnumerable<(int X, int Y)> Along((int X, int Y) from, (int X, int Y) to)
    {
        for (var t = 0.1; t <= 0.9; t += 0.025)
            yield return ((int)(from.X + (to.X - from.X) * t), (int)(from.Y + (to.Y - from.Y) * t));
    }
}
