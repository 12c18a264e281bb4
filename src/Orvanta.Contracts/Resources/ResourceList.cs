using System.Security.Cryptography;
using System.Text;

namespace Orvanta.Contracts;

/// <summary>The resource list "files.txt": one "name|md5" line per file, names relative with "/",
/// md5 as 32 lower-case hexadecimal digits, each line ending in a line feed, no empty lines. A
/// third field may give the file's length in bytes. Every program reads it through <see cref="Parse"/>.</summary>
public static class ResourceList
{
    public const string FileName = "files.txt";
    public const string SignatureFileName = "files.txt.sig";

    public static string Md5Hex(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(MD5.HashData(data));

    /// <summary>The list's bytes for these files, sorted by name (ordinal) so the same files give the same list.</summary>
    public static byte[] Write(IEnumerable<(string Name, string Md5)> entries)
        => Write(entries.Select(e => (e.Name, e.Md5, -1L)));

    /// <summary>The list with each file's length as the third field (a length below 0 is left out),
    /// so that a download can be refused as soon as it grows past it.</summary>
    public static byte[] Write(IEnumerable<(string Name, string Md5, long Size)> entries)
    {
        var text = new StringBuilder();
        foreach (var (name, md5, size) in entries.OrderBy(e => e.Name, StringComparer.Ordinal))
        {
            if (name.Length == 0 || name.Contains('|', StringComparison.Ordinal) || name.Contains('\n', StringComparison.Ordinal) || name.Contains('\\', StringComparison.Ordinal))
                throw new ArgumentException($"'{name}' cannot be a resource list name", nameof(entries));
            text.Append(name).Append('|').Append(md5);
            if (size >= 0)
                text.Append('|').Append(size.ToString(System.Globalization.CultureInfo.InvariantCulture));
            text.Append('\n');
        }
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    /// <summary>Reads a list. A blank line (white space only) is passed over; a line without "|" and a
    /// name listed again (in any case) are skipped, each with a note in <see cref="ResourceListContents.Skipped"/>.
    /// Names and digests lose the white space around them (so "\r\n" line ends read the same); whether a
    /// name is safe to use as a path is for the reader of the entry to decide.</summary>
    public static ResourceListContents Parse(string text)
    {
        var entries = new List<ResourceListEntry>();
        var skipped = new List<string>();
        // names that differ in case only are one file on Windows and macOS: the second would
        // overwrite the first there and neither would ever match its digest
        var names = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var lines = 0;
        foreach (var line in text.TrimStart('\uFEFF').Split('\n'))
        {
            if (string.IsNullOrWhiteSpace(line))
                continue;
            lines++;
            var fields = line.Split('|');
            if (fields.Length < 2)
            {
                skipped.Add(FileName + " line without \"|\" skipped: \"" + line.TrimEnd('\r') + "\"");
                continue;
            }
            var name = fields[0].Trim();
            if (!names.TryAdd(name, name))
            {
                skipped.Add(FileName + " name \"" + fields[0] + "\" listed twice"
                    + (names[name] == name ? "" : " (as \"" + names[name] + "\", one file where case does not count)") + ": the later line skipped");
                continue;
            }
            entries.Add(new ResourceListEntry(name, fields[0], fields[1].Trim(), fields.Length > 2 ? SizeField(fields[2]) : null));
        }
        return new ResourceListContents(entries, lines, skipped);
    }

    /// <summary>Whether a file's digest is the listed one. The digits are hexadecimal, so their
    /// letters match in either case; our lists are written in lower case, other tools write upper.</summary>
    public static bool DigestMatches(string actual, string listed) => string.Equals(actual, listed, StringComparison.OrdinalIgnoreCase);

    /// <summary>The third field: plain ASCII digits, no sign, few enough to fit a long.</summary>
    private static long? SizeField(string field)
    {
        var text = field.Trim();
        if (text.Length is 0 or > 18)
            return null;
        foreach (var c in text)
        {
            if (!char.IsAsciiDigit(c))
                return null;
        }
        return long.Parse(text, System.Globalization.CultureInfo.InvariantCulture);
    }
}
