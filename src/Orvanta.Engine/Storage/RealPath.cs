namespace Orvanta.Engine;

/// <summary>Paths with every symbolic link along them followed, for checks that a path stays
/// inside a folder whatever links it goes through.</summary>
public static class RealPath
{
    /// <summary>The full path with every link along it followed; the parts that do not exist yet
    /// are kept as written. A loop of links throws an <see cref="IOException"/>.</summary>
    public static string Of(string fullPath) => Of(Path.GetFullPath(fullPath), 0);

    /// <summary>True when <paramref name="path"/>, links followed, is <paramref name="folder"/> or lies inside it.</summary>
    public static bool IsInside(string path, string folder)
    {
        var real = Of(path);
        var root = Of(folder);
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        root = Path.TrimEndingDirectorySeparator(root);
        return string.Equals(real, root, comparison) || real.StartsWith(root + Path.DirectorySeparatorChar, comparison);
    }

    private static string Of(string fullPath, int links)
    {
        var root = Path.GetPathRoot(fullPath) ?? "";
        var parts = fullPath[root.Length..].Split([Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar], StringSplitOptions.RemoveEmptyEntries);
        var current = root;
        foreach (var part in parts)
        {
            var next = Path.Combine(current, part);
            var target = new FileInfo(next).LinkTarget;
            if (target is null)
            {
                current = next;
                continue;
            }
            if (++links > 40)
                throw new IOException("too many levels of symbolic links");
            current = Of(Path.GetFullPath(target, current), links);
        }
        return current;
    }
}
