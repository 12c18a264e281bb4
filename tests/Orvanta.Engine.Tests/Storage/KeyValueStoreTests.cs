/*
 * Checks that a KeyValueStore keeps its values across reopening, a killed writer process and a
 * damaged database file. Each test works on its own database path inside a temporary folder and
 * judges the result by opening a new store on that path. The crash test runs a separate writer
 * program, because only a real process kill cuts writes off without any cleanup, and also asks
 * SQLite itself whether the file is sound.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Orvanta.Engine;

namespace Orvanta.Engine.Tests.Storage;

public sealed class KeyValueStoreTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("orvanta-kv-").FullName;

    public void Dispose()
    {
        // Pooled connections keep the database file open after they are disposed, and on Windows
        // an open file would make the folder delete fail.
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void ValuesSurviveReopenAndKindsDoNotMix()
    {
        var path = Path.Combine(_folder, "prefs.db");
        using (var store = new KeyValueStore(path))
        {
            store.SetInt("Orvanta_BGM", 0);
            store.SetString("Orvanta_name", "玩家 '; DROP TABLE prefs; --");
            store.SetInt("gone", 5);
            store.DeleteKey("gone");
        }
        using var reopened = new KeyValueStore(path);
        // The fallback of 1 differs from the stored 0, so a stored zero can't be mistaken for a
        // missing key.
        Assert.Equal(0, reopened.GetInt("Orvanta_BGM", 1));
        Assert.Equal("玩家 '; DROP TABLE prefs; --", reopened.GetString("Orvanta_name"));
        Assert.Equal(7, reopened.GetInt("Orvanta_name", 7)); // a string is not an integer
        Assert.Equal("d", reopened.GetString("Orvanta_BGM", "d"));
        Assert.False(reopened.HasKey("gone"));
        Assert.Equal(3, reopened.GetInt("missing", 3));
    }

    [Fact]
    public void AProcessKilledInTheMiddleOfWritesLeavesACompleteStore()
    {
        var path = Path.Combine(_folder, "crash.db");
        var writer = Path.Combine(AppContext.BaseDirectory, "Orvanta.Engine.StoreWriter.dll");
        // The rounds share one path, so later writers start on a file that an earlier kill left
        // behind.
        for (var round = 0; round < 3; round++)
        {
            using var child = Process.Start(new ProcessStartInfo("dotnet", [writer, path])
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            // Blocks until the child reports; if it exits early, ReadLine gives null and the test
            // fails here.
            Assert.Equal("ready", child.StandardOutput.ReadLine());
            Thread.Sleep(150 + round * 100); // let it get well into its writes
            child.Kill(entireProcessTree: true);
            // Kill only requests the end, so wait until the process is gone before opening its
            // file.
            child.WaitForExit();

            using var store = new KeyValueStore(path);
            var last = store.GetInt("last", -1);
            Assert.True(last >= 0, "the first write was reported durable before the kill");
            // every round that a committed "last" names was written whole before it
            for (var i = 0; i <= last; i++)
            {
                // The writer's pattern for round 3, for instance, is k3 = 21 and an s3 that starts
                // with "3:".
                Assert.Equal(i * 7, store.GetInt($"k{i}", -1));
                Assert.StartsWith($"{i}:", store.GetString($"s{i}"), StringComparison.Ordinal);
            }
            using var check = new SqliteConnection($"Data Source={path}");
            check.Open();
            using var command = check.CreateCommand();
            command.CommandText = "PRAGMA integrity_check;";
            Assert.Equal("ok", command.ExecuteScalar());
        }
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("cut")]
    public void ADamagedFileIsSetAsideWithALogLineAndAFreshStoreTakesItsPlace(string damage)
    {
        using var runner = new HeadlessRunner();
        var log = LogCapture.AttachTo(runner.World);
        var path = Path.Combine(_folder, "damaged.db");
        if (damage == "garbage")
        {
            // A fixed formula gives the same bytes on each run, and they begin with 0 rather than
            // SQLite's header text.
            File.WriteAllBytes(path, [.. Enumerable.Range(0, 8192).Select(i => (byte)(i * 31 % 253))]);
        }
        else
        {
            using (var whole = new KeyValueStore(path))
            {
                // 200 values of 500 characters make about 100,000 bytes, so cutting to 4096 surely
                // loses pages.
                for (var i = 0; i < 200; i++)
                    whole.SetString($"k{i}", new string('x', 500));
            }
            // Closes the pooled handle first, so the file can be read and overwritten from
            // outside.
            SqliteConnection.ClearAllPools();
            var bytes = File.ReadAllBytes(path);
            // the header survives, the pages it promises do not
            File.WriteAllBytes(path, bytes[..4096]);
        }
        // Taken before the store opens, since opening moves this content to the ".damaged" name
        // checked at the end.
        var damagedBytes = File.ReadAllBytes(path);

        using (var store = new KeyValueStore(path))
        {
            Assert.Equal(5, store.GetInt("Orvanta_BGM", 5));
            store.SetInt("Orvanta_BGM", 1);
        }
        using (var reopened = new KeyValueStore(path))
            Assert.Equal(1, reopened.GetInt("Orvanta_BGM"));

        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains(path, StringComparison.Ordinal));
        Assert.Equal(damagedBytes, File.ReadAllBytes(path + ".damaged"));
    }
}
