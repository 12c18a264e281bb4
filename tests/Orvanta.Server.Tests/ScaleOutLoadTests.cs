using Orvanta.Contracts;

namespace Orvanta.Server.Tests;

/// <summary>
/// Three instances of the server program on one PostgreSQL database, 2,000 players and 100
/// concurrent devices spreading their signed spins over the instances, one player spun by every
/// device through every instance at once; with and without one instance killed (SIGKILL) in the
/// middle of it. Afterwards the ledger is checked row by row against what the devices were told.
/// </summary>
public sealed class ScaleOutLoadTests : IDisposable
{
    internal const long StartBalance = 10_000;

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    internal static Dictionary<string, string> SigningEnvironment => new()
    {
        [SigningSettings.KeyVariable] = TestSigning.Key,
        [SigningSettings.AlphabetVariable] = TestSigning.Alphabet,
    };

    internal static string ServerDll => Path.Combine(AppContext.BaseDirectory, "Orvanta.Server.App.dll");

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Spins_spread_over_three_instances_keep_every_ledger_whole(bool killOne)
    {
        var database = await PostgresTestServer.NewDatabaseAsync();
        var instances = new List<ServerProcess>();
        try
        {
            for (var i = 0; i < 3; i++)
                instances.Add(await ServerProcess.StartAsync(ServerDll, _folder.Sub("instance" + i), database, startBalance: StartBalance, environment: SigningEnvironment));
            using var load = new SpinLoad
            {
                Addresses = [.. instances.Select(s => s.GameUrl)],
                Signing = TestSigning.Settings,
                Players = 2_000,
                Clients = 100,
                Rounds = 3,
            };
            await load.LoginAsync();
            var expected = 3 * (2_000 + 100);
            var spinning = load.SpinAsync();
            if (killOne)
            {
                while (load.Acknowledged < expected / 3 && !spinning.IsCompleted)
                    await Task.Delay(5);
                instances[1].Kill();
            }
            await spinning;

            var failures = load.Failures.Sum();
            if (killOne)
            {
                // the kill landed in the middle of the load and the devices went on elsewhere
                Assert.True(failures > 0, "no request met the killed instance");
                Assert.True(load.Acknowledged > expected / 2, load.Acknowledged + " spins acknowledged of " + expected);
            }
            else
                Assert.True(failures == 0, load.FailureReasons + "\n" + string.Join("\n", instances.Select(s => s.Output)));
            Assert.Equal(expected, load.Acknowledged + load.Refusals + failures);
            // the shared player was served by all instances, one after another
            Assert.True(load.Acks.Count(a => a.Player == load.HammeredPlayer) > 100, "the hammered player got few spins");
            await LedgerAudit.AssertWholeAsync(database, load, StartBalance, noneUnacknowledged: !killOne, live: instances[2].GameUrl);
        }
        finally
        {
            foreach (var instance in instances)
                await instance.DisposeAsync();
        }
    }
}
