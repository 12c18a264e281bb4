using Orvanta.Contracts;
using Orvanta.Engine;
using Orvanta.Host.Services;

namespace Orvanta.Host.Resources;

/// <summary>What one update pass has to do for each entry of the server's list, worked out on the
/// thread pool: a file the cache already holds with the listed digest is put into the staged
/// version as it is (linked, not copied); one that a pass cut short already staged and checked is
/// kept; every other one is downloaded.</summary>
internal sealed class UpdatePlan(string listText, string current, string staging) : StageWork
{
    public enum Source { Cache, Staged, Download }

    /// <param name="Listed">the name exactly as the list has it, for the file's address</param>
    public sealed record Entry(string Name, string Listed, string Md5, long? Size, string Target, Source From);

    /// <summary>The usable entries, in list order.</summary>
    public List<Entry> Entries { get; } = [];

    /// <summary>The list's non-empty lines: what the bar counts.</summary>
    public int Pieces { get; private set; }

    /// <summary>Whether the cache already holds every listed file: then only the list changes.</summary>
    public bool CacheIsCurrent { get; private set; }

    /// <summary>Whether the plan could be made (the staging folder could be prepared).</summary>
    public bool Ready { get; private set; }

    public IEnumerable<Entry> Downloads => Entries.Where(e => e.From == Source.Download);

    /// <summary>The plan of a pass whose every listed file is in the cache as the digests worked
    /// out beforehand say: cheap enough for the frame thread. False, with nothing changed, as soon
    /// as one line or file is anything else; <see cref="Run"/> then makes the plan.</summary>
    public bool TryCurrentFrom(IReadOnlyDictionary<string, CacheDigests.Digest> known)
    {
        var contents = ResourceList.Parse(listText);
        if (contents.Skipped.Count > 0)
            return false;
        var entries = new List<Entry>(contents.Entries.Count);
        foreach (var e in contents.Entries)
        {
            if (CacheNames.Resolve(current, e.Listed, out _) is null || !CacheDigests.Holds(known, current, e.Name, e.Md5))
                return false;
            entries.Add(new Entry(e.Name, e.Listed, e.Md5, e.Size, staging + e.Name, Source.Cache));
        }
        Entries.AddRange(entries);
        Pieces = contents.Lines;
        CacheIsCurrent = true;
        Ready = true;
        return true;
    }

    public void Run()
    {
        var contents = ResourceList.Parse(listText);
        Pieces = contents.Lines;
        foreach (var note in contents.Skipped)
            Say(LogLevel.Error, note);
        var found = new List<ResourceListEntry>(contents.Entries.Count);
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in contents.Entries)
        {
            if (CacheNames.Resolve(current, e.Listed, out var reason) is null)
            {
                Say(LogLevel.Error, "files.txt name \"" + e.Listed + "\" refused: " + reason);
                continue;
            }
            names.Add(e.Name);
            found.Add(e);
        }

        var sources = new Source[found.Count];
        Parallel.For(0, found.Count, new ParallelOptions { MaxDegreeOfParallelism = Workers }, i =>
        {
            var e = found[i];
            sources[i] = Holds(current + e.Name, e.Md5) ? Source.Cache
                : Holds(staging + e.Name, e.Md5) ? Source.Staged
                : Source.Download;
            Count();
        });
        for (var i = 0; i < found.Count; i++)
            Entries.Add(new Entry(found[i].Name, found[i].Listed, found[i].Md5, found[i].Size, staging + found[i].Name, sources[i]));
        CacheIsCurrent = Array.TrueForAll(sources, s => s == Source.Cache);
        if (CacheIsCurrent)
        {
            Ready = true;
            return;
        }

        for (var attempt = 0; attempt < 2 && !Ready; attempt++)
        {
            try
            {
                StagingFolder.Open(staging, names);
                Parallel.ForEach(Entries, new ParallelOptions { MaxDegreeOfParallelism = Workers }, entry =>
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(entry.Target)!);
                    if (entry.From == Source.Cache)
                        FileLinks.LinkOrCopy(current + entry.Name, entry.Target);
                });
                Ready = true;
            }
            catch (Exception e) when ((e is IOException or UnauthorizedAccessException) && attempt == 0 && !Engine.StorageFault.IsStorageFault(e))
            {
                // a staging folder this pass cannot use is cleared, and the pass staged again from nothing
                Say(LogLevel.Warning, "the staging folder " + staging + " could not be used (" + e.Message + "); it is cleared and the update staged again");
                try
                {
                    CacheSwitch.Discard(staging);
                }
                catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException)
                {
                    Say(LogLevel.Error, "the update could not be staged in " + staging + ": " + e2.Message);
                    return;
                }
                for (var i = 0; i < Entries.Count; i++)
                {
                    if (Entries[i].From == Source.Staged)
                        Entries[i] = Entries[i] with { From = Source.Download };
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Say(LogLevel.Error, "the update could not be staged in " + staging + ": " + e.Message);
                return;
            }
        }
    }

    /// <summary>Whether the file is there with the listed digest; a file that cannot be read does not count.</summary>
    private bool Holds(string path, string md5)
    {
        if (!File.Exists(path))
            return false;
        try
        {
            return ResourceList.DigestMatches(Util.md5file(path), md5);
        }
        catch (IOException e)
        {
            Say(LogLevel.Warning, e.Message);
            return false;
        }
    }
}
