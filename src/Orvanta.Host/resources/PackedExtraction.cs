using Orvanta.Contracts;
using Orvanta.Engine;
using Orvanta.Engine.Bundles;
using Orvanta.Host.Services;

namespace Orvanta.Host.Resources;

/// <summary>First run: copies every file of the packed list into the staging folder, several at
/// a time, each checked against its listed digest as it lands. A file already staged with the
/// right digest (by an extraction that was cut short) is kept as it is. The list goes in last,
/// which makes the staged version complete.</summary>
internal sealed class PackedExtraction(string packed, string staging, ResourceListContents contents, byte[]? list) : StageWork
{
    /// <summary>The list's lines that are not blank: what the bar counts.</summary>
    public int Total => contents.Lines;

    /// <summary>Whether the staged version is complete and can become the cache.</summary>
    public bool Complete { get; private set; }

    /// <summary>Copies everything; without a packed list (<c>null</c>) nothing is staged.</summary>
    public void Run()
    {
        if (list is null)
            return;
        try
        {
            foreach (var note in contents.Skipped)
            {
                Say(LogLevel.Error, note);
                Count();
            }
            StagingFolder.Open(staging, new HashSet<string>(contents.Entries.Select(e => e.Name), StringComparer.Ordinal));
            Parallel.ForEach(contents.Entries, new ParallelOptions { MaxDegreeOfParallelism = Workers }, entry =>
            {
                CopyOne(entry);
                Count();
            });
            UpdateFiles.WriteListInto(staging, list);
            Complete = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Say(LogLevel.Error, "the packed resources could not be staged: " + e.Message);
        }
    }

    private void CopyOne(ResourceListEntry entry)
    {
        var infile = CacheNames.Resolve(packed, entry.Listed, out var reason);
        var outfile = CacheNames.Resolve(staging, entry.Listed, out _);
        if (infile is null || outfile is null)
        {
            Say(LogLevel.Error, "files.txt name \"" + entry.Listed + "\" refused: " + reason);
            return;
        }
        var md5 = entry.Md5;
        try
        {
            if (File.Exists(outfile) && ResourceList.DigestMatches(Util.md5file(outfile), md5))
                return;
            Directory.CreateDirectory(Path.GetDirectoryName(outfile)!);
            var actual = VerifiedCopy.Copy(infile, outfile, md5);
            if (!ResourceList.DigestMatches(actual, md5))
                Say(LogLevel.Error, "packed file " + entry.Listed + " has the digest " + actual + ", not " + md5 + " as " + ResourceList.FileName + " says: not copied");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Say(LogLevel.Error, "packed file " + entry.Listed + " could not be copied: " + e.Message);
        }
    }
}
