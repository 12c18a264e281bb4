namespace Orvanta.Scripting;

/// <summary>The folders the scripts' io and os file functions reach: one they may read and write
/// (relative paths are taken from it) and any number they may only read. Paths are checked
/// after every symbolic link in them is followed, and the file opened is the one checked.</summary>
public sealed class ScriptFileAccess
{
    private readonly string _writable;
    private readonly string[] _readable;

    public ScriptFileAccess(string writableRoot, params string[] readableRoots)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(writableRoot);
        WritableRoot = Path.GetFullPath(writableRoot);
        ReadableRoots = [.. readableRoots.Select(static r => Path.GetFullPath(r))];
        _writable = WithSeparator(RealPath(WritableRoot));
        _readable = [.. ReadableRoots.Select(static r => WithSeparator(RealPath(r)))];
    }

    public string WritableRoot { get; }

    public IReadOnlyList<string> ReadableRoots { get; }

    /// <summary>The real path to open for <paramref name="path"/>, or null with the reason.</summary>
    public string? Resolve(string path, bool write, out string error)
    {
        error = "";
        if (path.Length == 0 || path.Contains('\0', StringComparison.Ordinal))
        {
            error = "sandbox: '" + path.Replace("\0", "\\0", StringComparison.Ordinal) + "' is not a file name";
            return null;
        }
        string real;
        try
        {
            Directory.CreateDirectory(WritableRoot);
            real = RealPath(Path.GetFullPath(path, WritableRoot));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = "sandbox: '" + path + "': " + e.Message;
            return null;
        }
        if (IsUnder(real, _writable))
            return real;
        if (_readable.Any(r => IsUnder(real, r)))
        {
            if (!write)
                return real;
            error = "sandbox: '" + path + "' is read-only to scripts";
            return null;
        }
        error = "sandbox: '" + path + "' is outside the game's data folder";
        return null;
    }

    private static bool IsUnder(string real, string rootWithSeparator)
        => real.StartsWith(rootWithSeparator, PathComparison)
            || real.Length == rootWithSeparator.Length - 1 && rootWithSeparator.StartsWith(real, PathComparison);

    private static StringComparison PathComparison
        => OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    private static string WithSeparator(string p) => Path.EndsInDirectorySeparator(p) ? p : p + Path.DirectorySeparatorChar;

    internal static string RealPath(string fullPath) => Orvanta.Engine.RealPath.Of(fullPath);
}
