using System.Security.Cryptography;
using System.Text;

namespace Orvanta.Contracts;

/// <summary>The resource list "files.txt": one "name|md5" line per file, names relative with "/",
/// md5 as 32 lower-case hexadecimal digits, each line ending in a line feed, no empty lines. A
/// third field may give the file's length in bytes; readers that take two fields ignore it.</summary>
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

    /// <summary>The entries of a list; lines that are empty or have no "|" are skipped.</summary>
    public static IReadOnlyList<(string Name, string Md5)> Parse(string text)
    {
        var result = new List<(string, string)>();
        foreach (var line in text.Split('\n'))
        {
            var fields = line.Split('|');
            if (fields.Length < 2 || fields[0].Length == 0)
                continue;
            result.Add((fields[0], fields[1].Trim()));
        }
        return result;
    }
}
