/*
 * Runs the desktop program as a child process and judges each run by its exit code and its logged
 * output. Both tests go through Start, which keeps the program's data under the test's temporary
 * folder, so a later run in the same test begins with the cache the earlier one left. The order of
 * the runs therefore matters. The test framework makes a new instance for each test, so the two
 * tests share no folder, and Dispose deletes it after each.
 */
using System.Text.RegularExpressions;
using Npgsql;

namespace Orvanta.EndToEnd.Tests;

/// <summary>The real program against nginx configured as docs/nginx/orvanta.conf says: updating
/// from a newer build's packed-resources folder served over HTTPS (trusted by its pinned
/// certificate, refused with another pin), and playing through the balancer against three
/// instances of the server program on one PostgreSQL database.</summary>
public sealed partial class NginxUpdateTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("orvanta-nginx-update-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private DesktopProcess.Result Start(params string[] args)
    {
        // The caller's arguments come last, so a test can give an option again: the balancer test
        // passes --quit-after-start 60 after the 3 given here and relies on the later value.
        var result = DesktopProcess.Run(null, ["--headless", "--quit-after-start", "3", "--data-dir", Path.Combine(_dir, "data"), "--download-timeout", "5", .. args]);
        // Exit code 0 and a finished start are demanded of every run, including the one whose
        // update is refused.
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}:\n{result.Output}");
        Assert.Contains("Initialize OK!!!", result.Output, StringComparison.Ordinal);
        return result;
    }

    [Fact]
    public async Task The_program_updates_from_nginx_over_https_with_its_certificate_pinned()
    {
        var files = ServerBuild.Make(_dir);
        // Nothing is started on these three ports, since this test uses only nginx's update
        // server.
        await using var nginx = await OrvantaNginx.StartAsync(Path.Combine(_dir, "nginx"), [LoopbackPort.Reserve(), LoopbackPort.Reserve(), LoopbackPort.Reserve()], files);
        var url = new Uri(nginx.UpdateServer, "/orvanta/NewTest/StreamingAssets/").ToString();

        // pinned to another certificate: nothing is fetched and the packed build runs
        var refused = Start("--update-url", url, "--update-pin", new string('A', 64));
        Assert.Contains("更新失败!", refused.Output, StringComparison.Ordinal);
        // The log holds no address of a listed file, so the refusal came before any such download.
        // This run must come first: after a successful update the cache would already hold build
        // 2.
        Assert.Empty(FileAddress().Matches(refused.Output));
        Assert.Contains("Game: started, scripts build 1", refused.Output, StringComparison.Ordinal);

        // pinned to nginx's: the changed script bundle comes from nginx and runs
        var updated = Start("--update-url", url, "--update-pin", nginx.CertificateSha256);
        Assert.DoesNotContain("更新失败", updated.Output, StringComparison.Ordinal);
        // Asks only that the bundle is among the downloads, because other files such as the
        // manifest may be fetched in the same run.
        Assert.Contains("lua/lua_logic.unity3d", FileAddress().Matches(updated.Output).Select(m => m.Groups[1].Value));
        Assert.Contains("Game: started, scripts build 2", updated.Output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_player_plays_through_nginx_against_three_instances_on_one_database()
    {
        // The row counts at the end hold only because this database starts with no players or
        // sessions.
        var database = await PostgresTestServer.NewDatabaseAsync();
        var ports = new[] { LoopbackPort.Reserve(), LoopbackPort.Reserve(), LoopbackPort.Reserve() };
        // Filled one at a time, so that when a later instance fails to start, the finally block
        // still stops those already running.
        var instances = new List<ServerProcess>();
        try
        {
            foreach (var port in ports)
                instances.Add(await ServerProcess.StartAsync(Path.Combine(AppContext.BaseDirectory, "Orvanta.Server.App.dll"), Path.Combine(_dir, "instance" + port), database, port));
            await using var nginx = await OrvantaNginx.StartAsync(Path.Combine(_dir, "nginx"), ports, ServerBuild.Packed);
            var updates = new Uri(nginx.UpdateServer, "/orvanta/NewTest/StreamingAssets/").ToString();
            string[] args = ["--quit-after-start", "60", "--update-url", updates, "--update-pin", nginx.CertificateSha256, "--game-url", nginx.GameUrl.ToString()];

            // no embedded server: the update and the game both come through nginx
            var first = Start(args);
            Assert.DoesNotContain("更新失败", first.Output, StringComparison.Ordinal);
            Assert.Contains("LobbyPanel: signed in, balance 10000", first.Output, StringComparison.Ordinal);
            Assert.DoesNotContain("embedded server: game", first.Output, StringComparison.Ordinal);
            // the same device again: the same player, whichever instance served it
            var second = Start(args);
            Assert.Contains("LobbyPanel: signed in, balance 10000", second.Output, StringComparison.Ordinal);

            // Only logins answered with status 200 match, one for each run of the program.
            var logins = LoginServedBy().Matches(File.ReadAllText(nginx.GameLog));
            Assert.Equal(2, logins.Count);
            // The balancer may pick any instance, even the same one twice, so only membership in
            // the three ports is checked.
            Assert.All(logins, m => Assert.Contains(int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), ports));
            await using var connection = new NpgsqlConnection(database);
            await connection.OpenAsync();
            await using var query = new NpgsqlCommand("SELECT (SELECT COUNT(*) FROM players), (SELECT COUNT(*) FROM sessions)", connection);
            await using var counts = await query.ExecuteReaderAsync();
            Assert.True(await counts.ReadAsync());
            // Two logins from one device leave one player and two sessions. COUNT yields a 64-bit
            // integer in PostgreSQL, hence GetInt64 and the long literals.
            Assert.Equal((1L, 2L), (counts.GetInt64(0), counts.GetInt64(1)));
        }
        finally
        {
            foreach (var instance in instances)
                await instance.DisposeAsync();
        }
    }

    [GeneratedRegex("\"GET /api/login\" 200 127\\.0\\.0\\.1:(\\d+) ")]
    private static partial Regex LoginServedBy();

    /// <summary>
    /// Group 1 is the file's list name without its query: an address ending in
    /// StreamingAssets/lua/lua_logic.unity3d?v= and 14 digits gives lua/lua_logic.unity3d.
    /// </summary>
    [GeneratedRegex(@"^\[I\] https://[^/]+/orvanta/NewTest/StreamingAssets/([^?\s]+)\?v=\d{14}$", RegexOptions.Multiline)]
    private static partial Regex FileAddress();
}
