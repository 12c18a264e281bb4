using Orvanta.Contracts;
using Orvanta.Engine;
using Orvanta.Engine.Bundles;
using Orvanta.Host.Services;

namespace Orvanta.Host.Resources;

/// <summary>First run: copies every file of the packed list into the staging folder, several at
/// a time, each checked against its listed digest as it lands. A file already staged with the
/// right digest (by an extraction that was cut short) is kept as it is. The list goes in last,
/// which makes the staged version complete.</summary>
internal sealed class PackedExtraction(string packed, string staging, string[] lines, byte[]? list) : StageWork
{
    public int Total => lines.Length;

    /// <summary>Whether the staged version is complete and can become the cache.</summary>
    public bool Complete { get; private set; }

    /// <summary>Copies everything; without a packed list (<c>null</c>) nothing is staged.</summary>
    public void Run()
    {
        if (list is null)
            return;
        try
        {
            StagingFolder.Open(staging, Listed());
            Parallel.ForEach(lines, new ParallelOptions { MaxDegreeOfParallelism = Workers }, line =>
            {
                CopyOne(line);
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

    private HashSet<string> Listed()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var line in lines)
        {
            var bar = line.IndexOf('|', StringComparison.Ordinal);
            if (bar > 0)
                names.Add(line[..bar].Trim());
        }
        return names;
    }

    private void CopyOne(string line)
    {
        var fields = line.Split('|');
        if (fields.Length < 2)
        {
            Say(LogLevel.Error, "files.txt line without \"|\" skipped: \"" + line + "\"");
            return;
        }
        var infile = CacheNames.Resolve(packed, fields[0], out var reason);
        var outfile = CacheNames.Resolve(staging, fields[0], out _);
        if (infile is null || outfile is null)
        {
            Say(LogLevel.Error, "files.txt name \"" + fields[0] + "\" refused: " + reason);
            return;
        }
        var md5 = fields[1].Trim();
        try
        {
            if (File.Exists(outfile) && string.Equals(Util.md5file(outfile), md5, StringComparison.OrdinalIgnoreCase))
                return;
            Directory.CreateDirectory(Path.GetDirectoryName(outfile)!);
            var actual = VerifiedCopy.Copy(infile, outfile, md5);
            if (!string.Equals(actual, md5, StringComparison.OrdinalIgnoreCase))
                Say(LogLevel.Error, "packed file " + fields[0] + " has the digest " + actual + ", not " + md5 + " as " + ResourceList.FileName + " says: not copied");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Say(LogLevel.Error, "packed file " + fields[0] + " could not be copied: " + e.Message);
        }
    }
}
