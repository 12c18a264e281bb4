namespace Orvanta.Server.Update;

/// <summary>Finds the file a request names in the served folder, and only there: every segment
/// must be a plain name (no empty, dot, dot-dot or hidden name, no backslash or NUL), every link on
/// the way must resolve inside the folder and to no hidden name, and the end must be a file.</summary>
internal sealed class UpdateFolder
{
    private readonly string _root;

    public UpdateFolder(string folder)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        // the folder itself may be a link (a packed folder shared between builds): its target is what is served
        var target = new DirectoryInfo(full).ResolveLinkTarget(returnFinalTarget: true);
        _root = target is null ? full : Path.TrimEndingDirectorySeparator(target.FullName);
    }

    public string Root => _root;

    /// <summary>The full path of the served file <paramref name="relative"/> stands for (segments
    /// separated by "/", already percent-decoded), or null when it names nothing that may be served.</summary>
    public string? Resolve(string relative)
    {
        var segments = relative.Split('/');
        var path = _root;
        for (var i = 0; i < segments.Length; i++)
        {
            if (!IsPlainName(segments[i]))
                return null;
            path = Follow(Path.Combine(path, segments[i]));
            if (path is null)
                return null;
            var last = i == segments.Length - 1;
            if (last ? !File.Exists(path) || Directory.Exists(path) : !Directory.Exists(path))
                return null;
        }
        return path;
    }

    private static bool IsPlainName(string segment)
        => segment.Length > 0 && segment[0] != '.' && segment.IndexOfAny(['\\', '\0', ':']) < 0;

    /// <summary>The path itself, or where its link finally leads when that is inside the folder and
    /// under no hidden name; null for a link that leaves the folder.</summary>
    private string? Follow(string path)
    {
        FileSystemInfo entry = Directory.Exists(path) ? new DirectoryInfo(path) : new FileInfo(path);
        if (entry.LinkTarget is null)
            return path;
        FileSystemInfo? target;
        try
        {
            target = entry.ResolveLinkTarget(returnFinalTarget: true);
        }
        catch (IOException)
        {
            // a loop of links, or one that cannot be read
            return null;
        }
        if (target is null)
            return null;
        var resolved = Path.TrimEndingDirectorySeparator(Path.GetFullPath(target.FullName));
        if (!resolved.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            return null;
        foreach (var segment in resolved[(_root.Length + 1)..].Split(Path.DirectorySeparatorChar))
        {
            if (!IsPlainName(segment))
                return null;
        }
        return resolved;
    }
}
