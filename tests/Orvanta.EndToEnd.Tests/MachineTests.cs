using System.Globalization;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Orvanta.Engine;

namespace Orvanta.EndToEnd.Tests;

/// <summary>The real program and its embedded game server, played with real clicks: PLAY opens
/// the slot machine, SPIN is pressed twenty times, and after each spin the symbols under the
/// payline (read from the scene by the panel) and the balance on screen are those the server
/// dealt and recorded in its ledger.</summary>
[Collection(DisplayCollection.Name)]
public sealed partial class MachineTests(XvfbDisplay display) : IDisposable
{
    private const int Width = 1280, Height = 720, Spins = 20;
    private readonly string _dir = Directory.CreateTempSubdirectory("orvanta-machine-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [GeneratedRegex(@"MachinePanel: answer reels ([a-z ]+), win (\d+), balance (\d+)")]
    private static partial Regex Answer();

    [GeneratedRegex(@"MachinePanel: settled, payline ([a-z ?]+), balance shown ([\d,]+)")]
    private static partial Regex Settled();

    /// <summary>A click at canvas units measured from the window's middle (x) and bottom (y up).</summary>
    private void Click(string window, float x, float yFromBottom) => CanvasClick.At(display, window, Width, Height, x, yFromBottom);

    [Fact]
    public async Task OutOfCoinsSpinBecomesFreeCoinsWhichTheServerPaysAndThenSpins()
    {
        await using var server = await Orvanta.Server.OrvantaServer.StartAsync(new Orvanta.Server.ServerOptions
        {
            DataDirectory = Path.Combine(_dir, "server"),
            StartBalance = 5, // less than the smallest bet
            ConfigureLogging = _ => { },
        });
        using var program = RunningDesktop.Start(display.Display, "--size", $"{Width}x{Height}", "--data-dir", Path.Combine(_dir, "data"),
            "--game-url", server.GameUrl.GetLeftPart(UriPartial.Authority));
        Assert.True(program.WaitFor("LobbyPanel: signed in, balance 5", TimeSpan.FromSeconds(60)), program.Output);
        var window = Xdotool.FindWindow(display.Display, "Orvanta");
        Thread.Sleep(700);
        Click(window, 0, 1080 - 420); // PLAY
        Assert.True(program.WaitFor("MachinePanel: open, balance 5", TimeSpan.FromSeconds(20)), program.Output);
        Thread.Sleep(700);
        Click(window, 930, 180); // FREE COINS, where SPIN is
        Assert.True(program.WaitFor("MachinePanel: free coins from the daily reward, balance 1005", TimeSpan.FromSeconds(20)), program.Output);
        Assert.DoesNotContain("lower the bet", program.Output);
        Thread.Sleep(700);
        Click(window, 930, 180); // SPIN again
        Assert.True(program.WaitFor("MachinePanel: spin, bet 100", TimeSpan.FromSeconds(20)), program.Output);
        Assert.True(program.WaitFor("MachinePanel: settled", TimeSpan.FromSeconds(20)), program.Output);
        var result = program.Stop();
        Assert.Equal(0, result.ExitCode);
        Assert.DoesNotContain("[E]", result.Output);
    }

    [Fact]
    public void TwentyClickedSpinsStopOnTheServersSymbolsAndShowItsBalance()
    {
        var shot = Path.Combine(_dir, "machine.png");
        var data = Path.Combine(_dir, "data");
        string output;
        using (var program = RunningDesktop.Start(display.Display, "--size", $"{Width}x{Height}", "--data-dir", data, "--screenshot", shot))
        {
            Assert.True(program.WaitFor("LobbyPanel: signed in", TimeSpan.FromSeconds(60)), program.Output);
            var window = Xdotool.FindWindow(display.Display, "Orvanta");
            Thread.Sleep(700); // the click gate opens half a second after the last click
            Click(window, 0, 1080 - 420); // PLAY
            Assert.True(program.WaitFor("MachinePanel: open", TimeSpan.FromSeconds(20)), program.Output);
            Thread.Sleep(700);

            for (var spin = 1; spin <= Spins; spin++)
            {
                Click(window, 930, 230 - 40); // SPIN, in the bar along the bottom
                Assert.True(program.WaitFor("MachinePanel: settled", TimeSpan.FromSeconds(20), spin), $"spin {spin}:\n{program.Output}");
                Thread.Sleep(600);
            }
            var result = program.Stop();
            Assert.Equal(0, result.ExitCode);
            output = result.Output;
        }
        Assert.DoesNotContain("[E]", output);

        var answers = Answer().Matches(output);
        var settled = Settled().Matches(output);
        Assert.Equal(Spins, answers.Count);
        Assert.Equal(Spins, settled.Count);
        for (var i = 0; i < Spins; i++)
        {
            Assert.Equal(answers[i].Groups[1].Value, settled[i].Groups[1].Value);
            Assert.Equal(long.Parse(answers[i].Groups[3].Value, CultureInfo.InvariantCulture),
                long.Parse(settled[i].Groups[2].Value.Replace(",", "", StringComparison.Ordinal), CultureInfo.InvariantCulture));
        }

        // the server's own record: each spin's five symbols and the balance after it, in order
        using var ledger = new SqliteConnection($"Data Source={Path.Combine(data, "server", "orvanta.db")};Mode=ReadOnly;Pooling=False");
        ledger.Open();
        using var query = ledger.CreateCommand();
        query.CommandText = "SELECT outcome, balance FROM ledger WHERE kind = 'spin' ORDER BY id";
        using var rows = query.ExecuteReader();
        var recorded = new List<(string Outcome, long Balance)>();
        while (rows.Read())
            recorded.Add((rows.GetString(0), rows.GetInt64(1)));
        Assert.Equal(Spins, recorded.Count);
        for (var i = 0; i < Spins; i++)
        {
            Assert.Equal(recorded[i].Outcome, settled[i].Groups[1].Value);
            Assert.Equal(recorded[i].Balance.ToString("#,0", CultureInfo.InvariantCulture), settled[i].Groups[2].Value);
        }

        // five reels: their bright strips with dark gaps between them, across the payline's row
        var image = Texture2D.Decode(File.ReadAllBytes(shot), "shot")!;
        var scale = Height / 2160f;
        Color32 At(float x, float yFromMiddle) => image.GetPixel32((int)(Width / 2 + x * scale), (int)(Height / 2 + yFromMiddle * scale));
        var paylineY = 90f; // the cabinet's middle, above the window's
        for (var reel = 0; reel < 5; reel++)
        {
            var centre = (reel - 2) * 364f;
            var strip = At(centre - 130, paylineY + 80);
            Assert.True(strip.R > 150 && strip.G > 140 && strip.B > 110, $"reel {reel + 1}: strip {strip}");
            if (reel < 4)
            {
                var gap = At(centre + 182, paylineY + 80);
                Assert.True(gap.R < 120 && gap.G < 80, $"gap after reel {reel + 1}: {gap}");
            }
        }
    }
}
