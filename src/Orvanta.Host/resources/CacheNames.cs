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
        foreach (var part in name.Split('/'))
        {
            if (part == "..")
                return "it climbs out with \"..\"";
            if (part.Length == 0)
                return "it has an empty folder name";
        }
        return null;
    }
}
