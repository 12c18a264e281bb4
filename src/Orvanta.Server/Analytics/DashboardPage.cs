/*
 * Builds a complete HTML page as one string from the dashboard figures, the paytable's return and
 * the time, with no I/O and no state kept between calls. Render writes from top to bottom into one
 * StringBuilder and passes it to Tile, Bars and ReturnLine, which each append a closed fragment at
 * the current end, so the order of calls is the order on the page. SVG coordinates are formatted
 * with the invariant culture, because a decimal comma would change what the numbers mean.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace Orvanta.Server.Analytics;

/// <summary>The dashboard as one HTML page with its charts drawn as inline SVG: nothing is
/// fetched from anywhere else, and it reads without scripts. Every text that came from a client
/// is escaped.</summary>
internal static class DashboardPage
{
    private const int ChartWidth = 560;
    /// <summary>
    /// Height of the plot itself. The svg elements are 30 taller, 210 in all, which leaves room for
    /// labels under the baseline at y = 180.
    /// </summary>
    private const int ChartHeight = 180;
    private static readonly CultureInfo s_invariant = CultureInfo.InvariantCulture;

    public static string Render(DashboardFigures f, double expectedReturn, DateTimeOffset now)
    {
        var html = new StringBuilder(16 * 1024);
        // DashboardRoutes sends this page under a policy of default-src 'none' with inline styles
        // allowed, so a script, font or image added here would be blocked by the browser unless
        // that header changes too.
        html.Append("""
            <!DOCTYPE html>
            <html lang="en"><head><meta charset="utf-8"><title>Orvanta analytics</title>
            <meta http-equiv="refresh" content="30">
            <style>
            body { font-family: sans-serif; background: #14121f; color: #eee; margin: 24px; }
            h1 { margin: 0 0 4px; color: #ffd34d; } h2 { font-size: 16px; margin: 0 0 8px; color: #ffd34d; }
            .muted { color: #9a96b0; font-size: 13px; }
            .grid { display: grid; grid-template-columns: repeat(auto-fill, minmax(600px, 1fr)); gap: 16px; margin-top: 16px; }
            .card { background: #211d33; border-radius: 10px; padding: 14px 16px; }
            .tiles { display: flex; flex-wrap: wrap; gap: 12px; margin-top: 16px; }
            .tile { background: #211d33; border-radius: 10px; padding: 10px 16px; min-width: 130px; }
            .tile b { display: block; font-size: 26px; color: #fff; }
            svg text { fill: #cfcbe3; font-size: 11px; }
            </style></head><body>
            <h1>Orvanta analytics</h1>
            """);
        html.Append("<div class=\"muted\">What the collector holds: ").Append(f.Events).Append(" events from ")
            .Append(f.Players).Append(" player(s); drawn ").Append(Escape(now.UtcDateTime.ToString("yyyy-MM-dd HH:mm 'UTC'", s_invariant)))
            .Append(", again every 30 s.</div>");

        html.Append("<div class=\"tiles\">");
        Tile(html, "Sessions", f.Sessions.ToString(s_invariant));
        Tile(html, "Spins", f.Spins.ToString(s_invariant));
        Tile(html, "Spin return", Percent(f.SpinReturn), "paytable " + Percent(expectedReturn));
        // With nothing bet the note is left out, which also avoids dividing zero by zero and
        // printing a NaN.
        Tile(html, "Scratch cards", f.ScratchCards.ToString(s_invariant), f.ScratchBet > 0 ? "return " + Percent(f.ScratchWon / f.ScratchBet) : null);
        Tile(html, "Ads shown", f.AdsShown.ToString(s_invariant));
        Tile(html, "Ad rewards", f.AdRewards.ToString(s_invariant), Coins(f.AdCoins) + " coins");
        Tile(html, "Logins", f.Logins.ToString(s_invariant), f.SocialLogins.ToString(s_invariant) + " with the social network");
        Tile(html, "Shares", f.Shares.ToString(s_invariant));
        html.Append("</div><div class=\"grid\">");

        html.Append("<div class=\"card\" id=\"events-per-hour\"><h2>Events per hour</h2>");
        // The hours come oldest first from a sorted dictionary, so TakeLast keeps the newest 48.
        // An hour without events has no entry, so neighbouring bars can be more than an hour
        // apart.
        Bars(html, [.. f.EventsPerHour.TakeLast(48).Select(h => (DateTimeOffset.FromUnixTimeSeconds(h.HourStart).UtcDateTime.ToString("dd HH:00", s_invariant), (double)h.Events))], "#6ec3ff");
        html.Append("</div>");

        html.Append("<div class=\"card\" id=\"spins\"><h2>Spins: observed return against the paytable</h2>");
        html.Append("<div class=\"muted\">").Append(f.Spins).Append(" spins, ").Append(Coins(f.SpinBet)).Append(" coins bet, ")
            .Append(Coins(f.SpinWon)).Append(" won: <b id=\"observed-return\">").Append(Percent(f.SpinReturn)).Append("</b> against ")
            .Append(Percent(expectedReturn)).Append("</div>");
        // The expected return goes in as a ratio, as the points are, so both share one scale.
        ReturnLine(html, f.ReturnBySpin, expectedReturn);
        html.Append("</div>");

        html.Append("<div class=\"card\" id=\"money\"><h2>Coins by source</h2>");
        Bars(html, [("spin bets", f.SpinBet), ("spin wins", f.SpinWon), ("card bets", f.ScratchBet), ("card wins", f.ScratchWon), ("ad rewards", f.AdCoins)], "#ffb44d");
        html.Append("</div>");

        html.Append("<div class=\"card\" id=\"levels\"><h2>Level progression: levels completed</h2>");
        Bars(html, [.. f.Levels.Select(l => ("level " + l.Level.ToString(s_invariant), (double)l.Completed))], "#8be28b");
        html.Append("</div>");

        html.Append("</div></body></html>");
        return html.ToString();
    }

    private static void Tile(StringBuilder html, string label, string value, string? note = null)
    {
        // Label, value and note are escaped here, so callers pass plain text; passing markup would
        // show it literally.
        html.Append("<div class=\"tile\"><span class=\"muted\">").Append(Escape(label)).Append("</span><b>").Append(Escape(value)).Append("</b>");
        if (note is not null)
            html.Append("<span class=\"muted\">").Append(Escape(note)).Append("</span>");
        html.Append("</div>");
    }

    /// <summary>
    /// Draws one bar per entry, scaled to the largest value. The colour goes into the attribute as
    /// it stands, and Render passes literals for it; labels are escaped here.
    /// </summary>
    private static void Bars(StringBuilder html, IReadOnlyList<(string Label, double Value)> bars, string colour)
    {
        html.Append("<svg width=\"").Append(ChartWidth).Append("\" height=\"").Append(ChartHeight + 30).Append("\" role=\"img\">");
        if (bars.Count == 0)
        {
            html.Append("<text x=\"10\" y=\"40\">nothing recorded yet</text></svg>");
            return;
        }
        // The floor of 1 keeps the division below from being by zero when each value is 0, as on
        // the money chart before the first spin.
        var max = Math.Max(1, bars.Max(b => b.Value));
        // Each bar gets an equal share of 520 units. Five bars give slots of 104 and a width of
        // 72.8, cut to 64; 48 bars give slots of about 10.8 and a width of about 7.6.
        var slot = (double)(ChartWidth - 40) / bars.Count;
        // a few bars stay bar-shaped rather than filling the chart
        var width = Math.Clamp(slot * 0.7, 2, 64);
        for (var i = 0; i < bars.Count; i++)
        {
            // The tallest bar is 160 high and so starts at y = 20, leaving space above it for its
            // value. SVG's y grows downwards, hence the subtraction for y.
            var height = bars[i].Value / max * (ChartHeight - 20);
            var x = 30 + i * slot;
            var y = ChartHeight - height;
            html.Append(CultureInfo.InvariantCulture, $"<rect x=\"{x:0.#}\" y=\"{y:0.#}\" width=\"{width:0.#}\" height=\"{height:0.#}\" fill=\"{colour}\"><title>")
                .Append(Escape(bars[i].Label)).Append(": ").Append(Coins(bars[i].Value)).Append("</title></rect>");
            // Crowded charts label only some bars: with 48 the step is 48 / 8 + 1 = 7, so bars 0,
            // 7, 14 and so on to 42 are named. The title of each rect still gives label and value.
            if (bars.Count <= 12 || i % (bars.Count / 8 + 1) == 0)
                html.Append(CultureInfo.InvariantCulture, $"<text x=\"{x:0.#}\" y=\"{ChartHeight + 14}\">").Append(Escape(bars[i].Label)).Append("</text>");
            if (bars.Count <= 12)
                html.Append(CultureInfo.InvariantCulture, $"<text x=\"{x:0.#}\" y=\"{y - 3:0.#}\">").Append(Coins(bars[i].Value)).Append("</text>");
        }
        html.Append("</svg>");
    }

    // the running return, spin by spin, with the paytable's as a dashed line
    private static void ReturnLine(StringBuilder html, IReadOnlyList<(long Spin, double Return)> returns, double expected)
    {
        html.Append("<svg width=\"").Append(ChartWidth).Append("\" height=\"").Append(ChartHeight + 30).Append("\" role=\"img\">");
        // The scale reaches at least 200 %, and further if a point or one and a half times the
        // expected return is higher, so neither line leaves the chart.
        var top = Math.Max(2.0, Math.Max(expected * 1.5, returns.Count > 0 ? returns.Max(p => p.Return) : 0));
        // Maps a return to a y coordinate: 0 lies on the baseline at 180 and top at 10. With top
        // at 2, a return of 1 lands at 180 - 85 = 95.
        double Y(double r) => ChartHeight - r / top * (ChartHeight - 10);
        var expectedY = Y(expected);
        // The paytable line and the axes are drawn before the empty check, so they appear even
        // when there are no spins.
        html.Append(CultureInfo.InvariantCulture, $"<line x1=\"30\" x2=\"{ChartWidth - 10}\" y1=\"{expectedY:0.#}\" y2=\"{expectedY:0.#}\" stroke=\"#ffd34d\" stroke-dasharray=\"6 4\"/>");
        html.Append(CultureInfo.InvariantCulture, $"<text x=\"{ChartWidth - 110}\" y=\"{expectedY - 4:0.#}\">paytable {Percent(expected)}</text>");
        html.Append(CultureInfo.InvariantCulture, $"<line x1=\"30\" x2=\"30\" y1=\"0\" y2=\"{ChartHeight}\" stroke=\"#555\"/><line x1=\"30\" x2=\"{ChartWidth - 10}\" y1=\"{ChartHeight}\" y2=\"{ChartHeight}\" stroke=\"#555\"/>");
        html.Append(CultureInfo.InvariantCulture, $"<text x=\"0\" y=\"{Y(1) + 4:0.#}\">100%</text><text x=\"34\" y=\"{ChartHeight + 14}\">spin 1</text>");
        if (returns.Count == 0)
        {
            html.Append("<text x=\"40\" y=\"40\">no spins yet</text></svg>");
            return;
        }
        var first = returns[0].Spin;
        var last = returns[^1].Spin;
        html.Append(CultureInfo.InvariantCulture, $"<text x=\"{ChartWidth - 70}\" y=\"{ChartHeight + 14}\">spin {last}</text>");
        // Spreads the spins over 510 units, from x = 30 to 550. Max keeps a single point, where
        // last equals first, from dividing by zero.
        var step = (double)(ChartWidth - 50) / Math.Max(1, last - first);
        html.Append("<polyline fill=\"none\" stroke=\"#6ec3ff\" stroke-width=\"2\" points=\"");
        // long runs are thinned to about one point per pixel; the last spin ends the line
        var drawnPixel = long.MinValue;
        // The first point falling on a pixel column is drawn and later ones there are skipped,
        // except the final one. The starting value of drawnPixel matches no real column, so the
        // first point is drawn.
        for (var i = 0; i < returns.Count; i++)
        {
            var x = 30 + (returns[i].Spin - first) * step;
            if ((long)Math.Floor(x) == drawnPixel && i != returns.Count - 1)
                continue;
            drawnPixel = (long)Math.Floor(x);
            html.Append(CultureInfo.InvariantCulture, $"{x:0.#},{Y(returns[i].Return):0.#} ");
        }
        // The list is not empty here and its last point is not skipped, so the final character is
        // that space.
        html.Length--; // the space after the last point
        html.Append("\"/>");
        // A polyline of one point shows nothing, so a lone spin is marked with a dot at the same
        // place.
        if (returns.Count == 1)
            html.Append(CultureInfo.InvariantCulture, $"<circle cx=\"30\" cy=\"{Y(returns[0].Return):0.#}\" r=\"4\" fill=\"#6ec3ff\"/>");
        html.Append("</svg>");
    }

    /// <summary>
    /// Takes a ratio, not a percentage: 0.954 becomes "95.4 %".
    /// </summary>
    private static string Percent(double ratio) => (ratio * 100).ToString("0.0", s_invariant) + " %";

    /// <summary>
    /// Groups thousands and drops trailing zeros: 1234.5 becomes "1,234.5" and 1000 becomes
    /// "1,000".
    /// </summary>
    private static string Coins(double value) => value.ToString("#,0.##", s_invariant);

    private static string Escape(string text) => WebUtility.HtmlEncode(text);
}
