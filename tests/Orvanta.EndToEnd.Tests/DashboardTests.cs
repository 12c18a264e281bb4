using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Orvanta.Server;

namespace Orvanta.EndToEnd.Tests;

/// <summary>Real runs of the game record their spins through the analytics clients: one killed
/// while its collector could not be reached, then one that sends as it plays. The dashboard of
/// the embedded server's collector, opened afterwards in headless Chromium, shows every spin of
/// both runs once, with their bets, wins and return.</summary>
[Collection(DisplayCollection.Name)]
public sealed partial class DashboardTests(XvfbDisplay display) : IDisposable
{
    private const int Width = 1280, Height = 720, KilledSpins = 2, Spins = 3;
    private readonly string _dir = Directory.CreateTempSubdirectory("orvanta-dashboard-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [GeneratedRegex(@"MachinePanel: answer reels [a-z ]+, win (\d+), balance \d+")]
    private static partial Regex Answer();

    [GeneratedRegex(@"MachinePanel: spin, bet (\d+)")]
    private static partial Regex Bet();

    private void Click(string window, float x, float yFromBottom) => CanvasClick.At(display, window, Width, Height, x, yFromBottom);

    /// <summary>Starts the program, opens the machine with PLAY and spins it with SPIN; the program is left running.</summary>
    private RunningDesktop Play(string data, int spins, params string[] options)
    {
        var program = RunningDesktop.Start(display.Display, ["--size", $"{Width}x{Height}", "--data-dir", data, "--analytics", "gather=0", .. options]);
        Assert.True(program.WaitFor("LobbyPanel: signed in", TimeSpan.FromSeconds(60)), program.Output);
        var window = Xdotool.FindWindow(display.Display, "Orvanta");
        Thread.Sleep(700); // the click gate opens half a second after the last click
        Click(window, 0, 1080 - 420); // PLAY
        Assert.True(program.WaitFor("MachinePanel: open", TimeSpan.FromSeconds(20)), program.Output);
        Thread.Sleep(700);
        for (var spin = 1; spin <= spins; spin++)
        {
            Click(window, 930, 230 - 40); // SPIN
            Assert.True(program.WaitFor("MachinePanel: settled", TimeSpan.FromSeconds(20), spin), $"spin {spin}:\n{program.Output}");
            Thread.Sleep(600);
        }
        return program;
    }

    /// <summary>An address where nothing listens: a collector that cannot be reached.</summary>
    private static string Nowhere()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";
    }

    private static long Sum(Regex pattern, string output) => pattern.Matches(output).Sum(m => long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));

    [Fact]
    public async Task TheDashboardShowsEverySpinOnceOfARunKilledWhileItsCollectorWasAwayAndOfTheNextRun()
    {
        var data = Path.Combine(_dir, "data");
        string killed, played;
        using (var program = Play(data, KilledSpins, "--analytics", "url=" + Nowhere()))
        {
            Assert.True(program.WaitFor("the collector cannot take events now", TimeSpan.FromSeconds(20)), program.Output);
            killed = program.Kill();
        }
        // the next start sends what the killed run left queued, and its own spins as they come
        using (var program = Play(data, Spins))
        {
            var result = program.Stop();
            Assert.Equal(0, result.ExitCode);
            played = result.Output;
        }
        Assert.DoesNotContain("[E]", killed + played);
        var spins = KilledSpins + Spins;
        var bet = Sum(Bet(), killed) + Sum(Bet(), played);
        var won = Sum(Answer(), killed) + Sum(Answer(), played);
        Assert.Equal(spins, Bet().Matches(killed + played).Count);
        var observed = (100.0 * won / bet).ToString("0.0", CultureInfo.InvariantCulture) + " %";

        // the Firebase side too: each spin arrived once
        using (var collected = new SqliteConnection($"Data Source={Path.Combine(data, "server", "analytics.db")};Mode=ReadOnly;Pooling=False"))
        {
            collected.Open();
            using var count = collected.CreateCommand();
            count.CommandText = "SELECT count(*) FROM events WHERE service = 'firebase' AND name = 'spin'";
            Assert.Equal(spins, Convert.ToInt32(count.ExecuteScalar(), CultureInfo.InvariantCulture));
        }

        // the collector's files outlive the program: a server on them serves the dashboard
        await using var server = await OrvantaServer.StartAsync(new ServerOptions { StandIns = true, DataDirectory = Path.Combine(data, "server"), ConfigureLogging = _ => { } });
        var page = new Uri(server.GameUrl, "analytics/").ToString();
        // kept beside the test binaries, for a person to look at after the run
        var shot = Path.Combine(AppContext.BaseDirectory, "dashboard.png");
        File.Delete(shot);
        var dom = Chromium("--dump-dom", "--screenshot=" + shot, "--window-size=1280,1100", page);

        // the page as the browser built it: the runs' spins, what they bet and won, and their return
        Assert.Contains($"{spins} spins, {bet.ToString("#,0", CultureInfo.InvariantCulture)} coins bet, {won.ToString("#,0", CultureInfo.InvariantCulture)} won: "
            + $"<b id=\"observed-return\">{observed}</b> against 94.9 %", dom, StringComparison.Ordinal);
        Assert.Contains("<span class=\"muted\">Spins</span><b>" + spins + "</b>", dom, StringComparison.Ordinal);
        Assert.Contains("<span class=\"muted\">Sessions</span><b>2</b>", dom, StringComparison.Ordinal);
        Assert.Matches(@"<polyline [^>]*points=""(\S+,\S+ ){" + (spins - 1) + @"}\S+,\S+""", dom);
        Assert.True(new FileInfo(shot).Length > 10_000, "the screenshot is nearly empty");
    }

    /// <summary>Runs headless Chromium (Debian's package, which .ci/run installs) and returns what it printed.</summary>
    private string Chromium(params string[] args)
    {
        // a missing browser fails the test: the page is only shown when a real browser drew it
        Assert.True(FindOnPath("chromium"), "headless Chromium is needed: apt-get install chromium");
        var start = new ProcessStartInfo("chromium")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = _dir,
        };
        foreach (var arg in (string[])["--headless", "--no-sandbox", "--disable-gpu", "--user-data-dir=" + Path.Combine(_dir, "chromium"), .. args])
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("chromium did not start");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("chromium did not finish");
        }
        Assert.True(process.ExitCode == 0, "chromium failed: " + stderr.Result);
        return stdout.Result;
    }

    private static bool FindOnPath(string tool)
        => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, tool)));
}
