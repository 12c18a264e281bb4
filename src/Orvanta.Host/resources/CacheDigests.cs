using Orvanta.Contracts;
using Orvanta.Host.Services;

namespace Orvanta.Host.Resources;

/// <summary>The digests of the files the cache's own list names, worked out on the thread pool
/// while the server's list is still on its way, each with the length and write time the file had,
/// so that a file changed since does not pass for the one that was hashed.</summary>
internal static class CacheDigests
{
    public sealed record Digest(long Length, DateTime WrittenUtc, string Md5);

    public static Task<IReadOnlyDictionary<string, Digest>> StartAsync(string current) => Task.Run(() => Compute(current));

    private static IReadOnlyDictionary<string, Digest> Compute(string current)
    {
        var known = new Dictionary<string, Digest>(StringComparer.Ordinal);
        var list = current + ResourceList.FileName;
        if (!File.Exists(list))
            return known;
        foreach (var entry in ResourceList.Parse(File.ReadAllText(list)).Entries)
        {
            var name = entry.Name;
            if (CacheNames.Resolve(current, name, out _) is null)
                continue;
            var info = new FileInfo(current + name);
            if (!info.Exists)
                continue;
            known[name] = new Digest(info.Length, info.LastWriteTimeUtc, Util.md5file(info.FullName));
        }
        return known;
    }

    /// <summary>Whether the file is still the one hashed (same length and write time) and that digest is <paramref name="md5"/>.</summary>
    public static bool Holds(IReadOnlyDictionary<string, Digest> known, string current, string name, string md5)
    {
        if (!known.TryGetValue(name, out var digest) || !ResourceList.DigestMatches(digest.Md5, md5))
            return false;
        var info = new FileInfo(current + name);
        return info.Exists && info.Length == digest.Length && info.LastWriteTimeUtc == digest.WrittenUtc;
    }
}
