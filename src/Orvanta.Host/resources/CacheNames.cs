namespace Orvanta.Host.Resources;

/// <summary>Checks the names in "files.txt" before any of them becomes a path: a name that could
/// reach outside the cache (or the packed folder) is refused, so an altered list can neither
/// write nor delete anything there.</summary>
public static class CacheNames
{
    /// <summary>The file under <paramref name="folder"/> (ending in "/") that the list name
    /// stands for, white space around it removed; null with the reason when the name is refused.</summary>
    public static string? Resolve(string folder, string name, out string reason)
    {
        var trimmed = name.Trim();
        reason = Refusal(trimmed) ?? "";
        if (reason.Length > 0)
            return null;
        var path = folder + trimmed;
        var root = Path.GetFullPath(folder);
        if (!Path.GetFullPath(path).StartsWith(root, StringComparison.Ordinal))
        {
            reason = "it leads outside the folder";
            return null;
        }
        return path;
    }

    private static string? Refusal(string name)
    {
        if (name.Length == 0)
            return "it is empty";
        if (name.Contains('\\', StringComparison.Ordinal))
            return "it holds a backslash";
        if (name.Contains(':', StringComparison.Ordinal))
            return "it names a drive or a stream";
        if (name[0] == '/' || Path.IsPathRooted(name))
            return "it is an absolute path";
        if (name.Contains('\0', StringComparison.Ordinal))
            return "it holds a NUL character";
        // one list serves every platform, so what Windows refuses is refused everywhere: a name
        // that works on Linux would otherwise fail (or open a device) half-way through an update there
        if (name.AsSpan().IndexOfAny(WindowsForbidden) >= 0)
            return "it holds a character Windows does not allow in file names";
        foreach (var part in name.Split('/'))
        {
            if (part == "..")
                return "it climbs out with \"..\"";
            if (part.Length == 0)
                return "it has an empty folder name";
            if (part.Length > LongestPart)
                return "a folder or file name in it is longer than " + LongestPart + " characters";
            if (part[^1] is '.' or ' ')
                return "a folder or file name in it ends in a dot or a space, which Windows drops";
            if (IsWindowsDevice(part))
                return "it names a device on Windows (" + part + ")";
        }
        return null;
    }

    // the longest name of one folder or file on NTFS, ext4 and APFS alike
    private const int LongestPart = 255;

    private static readonly System.Buffers.SearchValues<char> WindowsForbidden = System.Buffers.SearchValues.Create(
        "<>\"|?*\u0001\u0002\u0003\u0004\u0005\u0006\u0007\u0008\u0009\u000A\u000B\u000C\u000D\u000E\u000F" +
        "\u0010\u0011\u0012\u0013\u0014\u0015\u0016\u0017\u0018\u0019\u001A\u001B\u001C\u001D\u001E\u001F");

    /// <summary>CON, PRN, AUX, NUL, COM1-9, LPT1-9 (with the superscript digits too) and the
    /// console's two names, in any case and with any extension: Windows opens the device instead.</summary>
    private static bool IsWindowsDevice(string part)
    {
        var dot = part.IndexOf('.', StringComparison.Ordinal);
        var stem = (dot < 0 ? part : part[..dot]).TrimEnd(' ');
        if (stem.Length == 3)
            return stem.Equals("CON", StringComparison.OrdinalIgnoreCase) || stem.Equals("PRN", StringComparison.OrdinalIgnoreCase)
                || stem.Equals("AUX", StringComparison.OrdinalIgnoreCase) || stem.Equals("NUL", StringComparison.OrdinalIgnoreCase);
        if (stem.Length == 4 && (stem.StartsWith("COM", StringComparison.OrdinalIgnoreCase) || stem.StartsWith("LPT", StringComparison.OrdinalIgnoreCase)))
            return stem[3] is (>= '1' and <= '9') or '\u00B9' or '\u00B2' or '\u00B3';
        return stem.Equals("CONIN$", StringComparison.OrdinalIgnoreCase) || stem.Equals("CONOUT$", StringComparison.OrdinalIgnoreCase);
    }
}
