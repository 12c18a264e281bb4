using System.Globalization;
using System.Text.RegularExpressions;
using Orvanta.Engine;
using Orvanta.TestSupport;

namespace Orvanta.EndToEnd.Tests;

/// <summary>The social login in the real program under real mouse events: the lobby's LOG IN
/// through the network's dialog, the player's name and picture, the friends who play with their
/// pictures, a second data folder logged in as the same account finding the same coins, and the
/// first one started again still logged in until LOG OUT.</summary>
[Collection(DisplayCollection.Name)]
public sealed partial class SocialTests(XvfbDisplay display) : IDisposable
{
    private const int Width = 1280, Height = 720;
    private const float Scale = Height / 2160f;

    private readonly string _dir = Directory.CreateTempSubdirectory("orvanta-social-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [GeneratedRegex(@"MachinePanel: settled, payline [a-z ?]+, balance shown ([\d,]+)")]
    private static partial Regex Settled();

    [GeneratedRegex(@"LobbySocial: playing as Ava Lindqvist, balance (\d+)")]
    private static partial Regex Playing();

    private void Click(string window, float x, float y) => CanvasClick.FromTopLeft(display, window, Height, x, y);

    private const float CanvasWidth = Width / Scale;

    /// <summary>Clicks LOG IN in the lobby's top right corner, then the first test user in the dialog.</summary>
    private void LogIn(RunningDesktop program, string window)
    {
        Assert.True(program.WaitFor("LobbyPanel: signed in", TimeSpan.FromSeconds(60)), program.Output);
        Thread.Sleep(700);
        Click(window, CanvasWidth - 90 - 350, 140 + 110);
        Assert.True(program.WaitFor("the login dialog lists 5 test users", TimeSpan.FromSeconds(20)), program.Output);
        Thread.Sleep(300);
        // the dialog's card is 1800 high in the middle; the first user's row, 180 high, 480 below its top
        Click(window, CanvasWidth / 2, 1080 - 900 + 480 + 90);
        Assert.True(program.WaitFor("LobbySocial: playing as Ava Lindqvist", TimeSpan.FromSeconds(20)), program.Output);
    }

    /// <summary>The dominant colour channel of a small block, in window pixels from the top left.</summary>
    private static char Dominant(Texture2D image, int x, int y)
    {
        var c = image.GetPixel32(x, Height - 1 - y);
        return c.R > c.G && c.R > c.B ? 'R' : c.G > c.B ? 'G' : 'B';
    }

    [Fact]
    public void LoggedInByClicksTheLobbyShowsThePlayerAndFriendsAndAnotherDeviceFindsTheSameCoins()
    {
        var server = Path.Combine(_dir, "server");
        var friendsShot = Path.Combine(_dir, "friends.png");
        string first;
        using (var program = RunningDesktop.Start(display.Display, "--size", $"{Width}x{Height}", "--data-dir", Path.Combine(_dir, "device1"),
            "--server-dir", server, "--screenshot", friendsShot))
        {
            var window = Xdotool.FindWindow(display.Display, "Orvanta");
            LogIn(program, window);
            Assert.True(program.WaitFor("ShareMgr: account 10001 plays as player", TimeSpan.FromSeconds(20)), program.Output);

            // one spin, so the account's coins differ from a new player's
            Click(window, CanvasWidth / 2, 420 + 1080);
            Assert.True(program.WaitFor("MachinePanel: open", TimeSpan.FromSeconds(20)), program.Output);
            Thread.Sleep(700);
            Click(window, CanvasWidth / 2 + 930, 2160 - 190);
            Assert.True(program.WaitFor("MachinePanel: settled", TimeSpan.FromSeconds(20)), program.Output);
            Thread.Sleep(600);
            Click(window, 80 + 210, 55 + 85); // BACK
            Assert.True(program.WaitFor("LobbyPanel: open", TimeSpan.FromSeconds(20), 2), program.Output);
            Thread.Sleep(500);

            Click(window, CanvasWidth - 90 - 350, 400 + 110); // FRIENDS
            Assert.True(program.WaitFor("FriendsPanel: open, 3 friends", TimeSpan.FromSeconds(20)), program.Output);
            Thread.Sleep(2000);
            var result = program.Stop();
            Assert.Equal(0, result.ExitCode);
            first = result.Output;
        }
        Assert.DoesNotContain("[E]", first);
        // the social token reaches the game server but never the log
        Assert.Contains("accessToken=(hidden)", first, StringComparison.Ordinal);
        Assert.DoesNotContain("EAAO", first, StringComparison.Ordinal);
        var balance = long.Parse(Settled().Matches(first)[^1].Groups[1].Value.Replace(",", "", StringComparison.Ordinal), CultureInfo.InvariantCulture);
        Assert.NotEqual(10000, balance);

        // each friend's cell shows that friend's picture: Ben's blue, Chloe's green, Dev's orange
        var friends = Texture2D.Decode(File.ReadAllBytes(friendsShot), "friends")!;
        var x = (int)((CanvasWidth / 2 - 20 - 780 + 30 + 25) * Scale);
        Assert.Equal("BGR", string.Concat(Enumerable.Range(0, 3).Select(i => Dominant(friends, x, (int)((330 + 216 * i + 40) * Scale)))));

        var lobbyShot = Path.Combine(_dir, "lobby.png");
        using (var program = RunningDesktop.Start(display.Display, "--size", $"{Width}x{Height}", "--data-dir", Path.Combine(_dir, "device2"),
            "--server-dir", server, "--screenshot", lobbyShot))
        {
            var window = Xdotool.FindWindow(display.Display, "Orvanta");
            LogIn(program, window);
            Assert.True(program.WaitFor("ShareMgr: account 10001 plays as player", TimeSpan.FromSeconds(20)), program.Output);
            Thread.Sleep(1500);
            var result = program.Stop();
            Assert.Equal(0, result.ExitCode);
            Assert.Contains("(existing), balance " + balance, result.Output, StringComparison.Ordinal);
            Assert.Equal(balance.ToString(CultureInfo.InvariantCulture), Playing().Match(result.Output).Groups[1].Value);
            Assert.DoesNotContain("[E]", result.Output);
        }

        // the first device started again: the network kept its login, so the lobby logs in with no dialog and no click
        using (var program = RunningDesktop.Start(display.Display, "--size", $"{Width}x{Height}", "--data-dir", Path.Combine(_dir, "device1"),
            "--server-dir", server))
        {
            Assert.True(program.WaitFor("LobbySocial: playing as Ava Lindqvist", TimeSpan.FromSeconds(60)), program.Output);
            Thread.Sleep(700);
            Click(Xdotool.FindWindow(display.Display, "Orvanta"), CanvasWidth - 90 - 350, 650 + 65); // LOG OUT
            Assert.True(program.WaitFor("LobbySocial: logged out", TimeSpan.FromSeconds(20)), program.Output);
            var result = program.Stop();
            Assert.Equal(0, result.ExitCode);
            Assert.Contains("local social network: still logged in as test user 10001 from an earlier run", result.Output, StringComparison.Ordinal);
            Assert.DoesNotContain("the login dialog lists", result.Output, StringComparison.Ordinal);
            // the kept token is read from the data folder, never written to the log
            Assert.DoesNotContain("EAAO", result.Output, StringComparison.Ordinal);
            Assert.Equal(balance.ToString(CultureInfo.InvariantCulture), Playing().Match(result.Output).Groups[1].Value);
            Assert.DoesNotContain("[E]", result.Output);
        }
        // logged out, the network keeps no login for the next start
        Assert.False(File.Exists(Path.Combine(_dir, "device1", "social-session.json")));

        // the lobby's corner: Ava's red picture, her name in white beside it, no LOG IN
        var lobby = Texture2D.Decode(File.ReadAllBytes(lobbyShot), "lobby")!;
        Assert.Equal('R', Dominant(lobby, (int)((CanvasWidth - 90 - 190) * Scale), (int)((140 + 40) * Scale)));
        var white = 0;
        for (var px = (int)((CanvasWidth - 90 - 1000) * Scale); px < (int)((CanvasWidth - 90 - 260) * Scale); px++)
        {
            for (var py = (int)(150 * Scale); py < (int)(350 * Scale); py++)
            {
                var c = lobby.GetPixel32(px, Height - 1 - py);
                if (c.R > 230 && c.G > 230 && c.B > 230)
                    white++;
            }
        }
        Assert.True(white > 100, "the player's name is written beside the picture: " + white + " white pixels");
    }
}
