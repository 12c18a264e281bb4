using System.Text.RegularExpressions;
using Orvanta.Engine;

namespace Orvanta.EndToEnd.Tests;

/// <summary>The play history in the real program, under real mouse events: a long history is
/// dragged and wheeled through with only the cells near the window in existence; its handle shows
/// the window's share from the start, and its times are in the player's own zone.</summary>
[Collection(DisplayCollection.Name)]
public sealed partial class HistoryPanelTests(XvfbDisplay display) : IDisposable
{
    private const int Width = 1280, Height = 720;
    // one canvas unit in window pixels: the canvas is 2160 units high
    private const float Scale = Height / 2160f;
    // the list's window and a row with its gap, in canvas units, as the panel's template has them
    private const float ListHeight = 1296, RowPitch = 162;

    private readonly string _dir = Directory.CreateTempSubdirectory("orvanta-history-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [GeneratedRegex(@"HistoryPanel: at most (\d+) cells present \(rows (\d+)-(\d+)\)")]
    private static partial Regex MostCells();

    [GeneratedRegex(@"HistoryPanel: page (\d+) asked")]
    private static partial Regex PageAsked();

    private static string Px(float value) => ((int)MathF.Round(value)).ToString(System.Globalization.CultureInfo.InvariantCulture);

    // the seeded plays and the level-up rewards the server paid for them
    [GeneratedRegex(@"HistoryPanel: open, 20\d\d rows, newest at (\w+ \d+  \d\d:\d\d), times in UTC\+05:30")]
    private static partial Regex OpenedInIndia();

    [Fact]
    public async Task TheHandleShowsTheWindowsShareAtOnceAndTimesAreThePlayersOwn()
    {
        var data = Path.Combine(_dir, "data");
        await PlayerSeed.WithHistoryAsync(data, "e2e-history-zone", rows: 2000);
        // a player in India: UTC+05:30 all year
        using var program = RunningDesktop.Start(display.Display, new Dictionary<string, string> { ["TZ"] = "Asia/Kolkata" },
            "--size", $"{Width}x{Height}", "--data-dir", data);
        Assert.True(program.WaitFor("LobbyPanel: signed in", TimeSpan.FromSeconds(60)), program.Output);
        var window = Xdotool.FindWindow(display.Display, "Orvanta");
        Thread.Sleep(700);
        Xdotool.Run(display.Display, "mousemove", "--window", window, "--sync", Px(Width / 2f), Px(Height - (180 + 245 / 2f) * Scale));
        Xdotool.Run(display.Display, "click", "--window", window, "1");
        Assert.True(program.WaitFor("HistoryPanel: open, 20", TimeSpan.FromSeconds(20)), program.Output);
        Thread.Sleep(800);
        var shot = new XTools(display.Display).Capture(window);

        // the newest row was played moments ago: its time is India's, not UTC
        var opened = OpenedInIndia().Match(program.Output);
        Assert.True(opened.Success, program.Output);
        var newest = DateTime.ParseExact(opened.Groups[1].Value, "MMM d  HH:mm", System.Globalization.CultureInfo.InvariantCulture);
        var india = DateTime.UtcNow.AddHours(5.5);
        var minutes = Math.Abs((new DateTime(india.Year, newest.Month, newest.Day, newest.Hour, newest.Minute, 0) - india).TotalMinutes);
        Assert.True(minutes < 5, $"the newest row shows {opened.Groups[1].Value}, India's time is {india:MMM d  HH:mm}");

        // the gold handle in its track right of the list, before any scroll: eight rows of 2,000
        var listTop = Height / 2f - (120 + 920 - 340) * Scale;
        var column = (int)(Width / 2f + (1170 + 36 + 18) * Scale);
        var gold = 0;
        for (var y = (int)listTop; y < (int)(listTop + ListHeight * Scale); y++)
        {
            var (r, g, b) = shot.At(column, y);
            if (r > 170 && g > 110 && b < 150)
                gold++;
        }
        Assert.True(gold > 0 && gold < ListHeight * Scale / 4, $"the handle covers {gold} of the track's {ListHeight * Scale:0} pixels");
        Assert.Equal(0, program.Stop().ExitCode);
    }

    [Fact]
    public async Task TwoThousandPlaysScrollByDragAndWheelWithOnlyTheCellsNearTheWindow()
    {
        var data = Path.Combine(_dir, "data");
        await PlayerSeed.WithHistoryAsync(data, "e2e-history-device", rows: 2000);
        var shot = Path.Combine(_dir, "history.png");
        using var program = RunningDesktop.Start(display.Display, "--size", $"{Width}x{Height}", "--data-dir", data, "--screenshot", shot);
        Assert.True(program.WaitFor("LobbyPanel: signed in", TimeSpan.FromSeconds(60)), program.Output);
        var window = Xdotool.FindWindow(display.Display, "Orvanta");
        // the lobby's buttons take a click once half a second has passed since the last one
        Thread.Sleep(700);

        // HISTORY sits at the bottom middle of the lobby, above the banner: 180 units up, 245 high
        Xdotool.Run(display.Display, "mousemove", "--window", window, "--sync", Px(Width / 2f), Px(Height - (180 + 245 / 2f) * Scale));
        Xdotool.Run(display.Display, "click", "--window", window, "1");
        Assert.True(program.WaitFor("HistoryPanel: open, 20", TimeSpan.FromSeconds(20)), program.Output);

        // the list's window: its top 340 units below the top of a 1840-unit board 120 units above the middle
        var listTop = Height / 2f - (120 + 920 - 340) * Scale;
        var x = Px(Width / 2f - 30 * Scale);
        // three flicks upward: press low in the list, move up in steps a frame or two apart, let go
        for (var flick = 0; flick < 3; flick++)
        {
            var args = new List<string> { "mousemove", "--window", window, x, Px(listTop + ListHeight * Scale - 20), "mousedown", "1" };
            for (var step = 1; step <= 8; step++)
                args.AddRange(["sleep", "0.03", "mousemove", "--window", window, x, Px(listTop + ListHeight * Scale - 20 - step * 45)]);
            args.AddRange(["mouseup", "1", "sleep", "0.8"]);
            Xdotool.Run(display.Display, [.. args]);
        }
        // and the wheel, towards the user: each step one row further down
        Xdotool.Run(display.Display, "mousemove", "--window", window, x, Px(listTop + ListHeight * Scale / 2));
        Xdotool.Run(display.Display, "click", "--window", window, "--repeat", "60", "--delay", "15", "5");
        Assert.True(program.WaitFor("HistoryPanel: page 2 asked", TimeSpan.FromSeconds(20)), program.Output);
        Thread.Sleep(1500);

        var result = program.Stop();
        Assert.Equal(0, result.ExitCode);
        Assert.DoesNotContain("[E]", result.Output);

        // never more cells than the rows the window can show at once and one row beyond each end
        var visible = (int)MathF.Ceiling(ListHeight / RowPitch) + 1;
        var most = MostCells().Matches(result.Output).Select(m => int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.NotEmpty(most);
        Assert.True(most.Max() <= visible + 2, $"{most.Max()} cells at once, more than {visible} visible rows and one at each end:\n{result.Output}");
        Assert.True(most.Max() >= visible - 1, $"only {most.Max()} cells: the window was never filled\n{result.Output}");
        // pages came in as the list went down, each asked for once
        var pages = PageAsked().Matches(result.Output).Select(m => m.Groups[1].Value).ToArray();
        Assert.Equal(pages.Distinct().Count(), pages.Length);
        Assert.Contains("2", pages);

        // the picture shows rows: row strips and their gaps alternate down the list's left edge,
        // and every row carries light text in its "played" column
        var image = Texture2D.Decode(File.ReadAllBytes(shot), "shot")!;
        Color32 At(float px, float pyFromTop) => image.GetPixel32((int)px, Height - 1 - (int)pyFromTop);
        var edge = Width / 2f - (30 + 1200 - 12) * Scale;
        var strips = 0;
        var inStrip = false;
        for (var y = listTop + 2; y < listTop + ListHeight * Scale - 2; y++)
        {
            var c = At(edge, y);
            var row = c.B > 85 && c.R > 45;
            if (row && !inStrip)
                strips++;
            inStrip = row;
        }
        Assert.True(strips >= 7, $"{strips} row strips in the list");
        var game = Width / 2f - (30 + 1200 - 0.3f * 2400) * Scale;
        var lit = 0;
        for (var y = listTop + 2; y < listTop + ListHeight * Scale - 2; y++)
        {
            for (var dx = 0; dx < 60; dx++)
            {
                var c = At(game + dx, y);
                if (c.R > 200 && c.G > 200 && c.B > 200)
                {
                    lit++;
                    break;
                }
            }
        }
        Assert.True(lit > 7 * 8, $"only {lit} lines of the list carry light text");
    }
}
