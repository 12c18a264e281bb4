using Orvanta.Engine;

namespace Orvanta.Host.Core;

/// <summary>The script members a start called first, one "Class.Member" a line, kept in the data
/// folder so that the next start compiles them ahead of the rest. Only an order: a name that no
/// longer exists is passed over, and a missing or unreadable file just means no order.</summary>
internal static class StartBindings
{
    // a start calls a few dozen; the file never grows past this
    internal const int MaxNames = 512;
    private const long MaxBytes = 64 * 1024;

    public static string[] Read(string file)
    {
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists || info.Length > MaxBytes)
                return [];
            return [.. File.ReadAllLines(file).Select(static l => l.Trim()).Where(static l => l.Length > 0).Take(MaxNames)];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("the start's script members could not be read from " + file + ": " + e.Message);
            return [];
        }
    }

    /// <summary>The names read at this start, then the ones this start's scripts called that were
    /// not among them, on the thread pool; the file is replaced whole.</summary>
    public static Task SaveAsync(string file, IReadOnlyList<string> previous, IReadOnlyList<string> firstCalls)
    {
        string[] names = [.. previous.Concat(firstCalls).Distinct(StringComparer.Ordinal).Take(MaxNames)];
        if (names.SequenceEqual(previous, StringComparer.Ordinal))
            return Task.CompletedTask;
        return Task.Run(() =>
        {
            var temporary = file + ".tmp";
            try
            {
                File.WriteAllLines(temporary, names);
                File.Move(temporary, file, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("the start's script members could not be kept in " + file + ": " + e.Message);
            }
        });
    }
}
