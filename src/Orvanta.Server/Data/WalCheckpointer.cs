using Microsoft.Data.Sqlite;

namespace Orvanta.Server.Data;

/// <summary>
/// Copies the write-ahead log back into the database file on a connection of its own, off the
/// requests' path: the server's connection does not checkpoint, so no spin waits for the copy
/// and its flush to disk.
/// </summary>
internal sealed class WalCheckpointer : IDisposable
{
    private static readonly TimeSpan Interval = TimeSpan.FromMilliseconds(200);

    // a burst of commits is copied back before the log grows large
    private const int CommitsPerRun = 1000;

    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _checkpoint;
    private readonly Timer _timer;
    private readonly Lock _running = new();
    private int _commits;
    private bool _disposed;

    public WalCheckpointer(string connectionString)
    {
        _connection = new SqliteConnection(connectionString);
        _connection.Open();
        _checkpoint = _connection.CreateCommand();
        // a passive checkpoint copies what no reader still needs and never waits for the writer
        _checkpoint.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
        _timer = new Timer(_ => Run(), null, Interval, Interval);
    }

    /// <summary>Notes one committed transaction of the server's connection.</summary>
    public void Committed()
    {
        if (Interlocked.Increment(ref _commits) % CommitsPerRun == 0)
            ThreadPool.QueueUserWorkItem(_ => Run());
    }

    private void Run()
    {
        if (Volatile.Read(ref _commits) == 0 || !_running.TryEnter())
            return;
        try
        {
            if (_disposed)
                return;
            Interlocked.Exchange(ref _commits, 0);
            _checkpoint.ExecuteNonQuery();
        }
        catch (SqliteException)
        {
            // another process is checkpointing the same file; the next run copies the rest
        }
        finally
        {
            _running.Exit();
        }
    }

    public void Dispose()
    {
        _timer.Dispose();
        lock (_running)
            _disposed = true;
        _checkpoint.Dispose();
        _connection.Dispose();
    }
}
