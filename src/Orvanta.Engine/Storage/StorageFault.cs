using Microsoft.Data.Sqlite;

namespace Orvanta.Engine;

/// <summary>The first sign that the program's data folder cannot be written (the disk is full or
/// the folder read-only), kept for the program to end on: a game that cannot keep its cache, its
/// preferences or its log is told once, and stops, rather than waiting for ever on a copy that
/// cannot finish.</summary>
public static class StorageFault
{
    private static string? s_problem;

    /// <summary>What failed first, or null while writes succeed.</summary>
    public static string? Problem => Volatile.Read(ref s_problem);

    /// <summary>True, and noted, when <paramref name="e"/> says the disk is full or the place read-only.</summary>
    public static bool Note(Exception e)
    {
        if (!IsStorageFault(e))
            return false;
        Interlocked.CompareExchange(ref s_problem, e.Message, null);
        return true;
    }

    public static bool IsStorageFault(Exception e) => e switch
    {
        SqliteException s => s.SqliteErrorCode is 13 or 8 or 10,
        UnauthorizedAccessException => true,
        IOException io => (io.HResult & 0xFFFF) is 28 or 30 or 122 or 112 or 39
            || io.Message.Contains("No space left", StringComparison.OrdinalIgnoreCase)
            || io.Message.Contains("Read-only file system", StringComparison.OrdinalIgnoreCase),
        _ => e.InnerException is { } inner && IsStorageFault(inner),
    };

    /// <summary>Writes and removes a small file in <paramref name="folder"/>: the cheapest way to know
    /// that the next write there can succeed. A fault is noted; other failures are left to the writer.</summary>
    public static bool Probe(string folder)
    {
        var probe = Path.Combine(folder, ".write-check");
        try
        {
            using (var f = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.WriteThrough))
                f.Write([1, 2, 3, 4, 5, 6, 7, 8]);
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Delete(probe);
            }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException)
            {
                // the probe stays behind on a read-only folder; nothing else is there to clear
            }
            return !Note(e);
        }
    }

    /// <summary>Forgets the fault (tests of one process that run several data folders).</summary>
    public static void Clear() => Volatile.Write(ref s_problem, null);
}
