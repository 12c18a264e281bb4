namespace Orvanta.BundleBuilder;

/// <summary>Copies content/resources/ as the program's built-in resources: the same tree, changed
/// files rewritten. A list of what was copied is kept beside them, so files that left the content
/// are removed, and nothing else in the target folder is ever touched.</summary>
internal static class BuiltinResourcesCopy
{
    public const string CopiedListFile = ".copied-resources";

    public static void Mirror(string contentRoot, string source, string target, TextWriter output)
    {
        var wanted = new SortedSet<string>(StringComparer.Ordinal);
        if (Directory.Exists(source))
        {
            foreach (var file in ContentFiles.Under(contentRoot, source, output))
            {
                var relative = Path.GetRelativePath(source, file).Replace('\\', '/');
                if (relative.Split('/').Any(p => p.StartsWith('.')))
                    continue;
                wanted.Add(relative);
                OutputFolder.WriteIfChanged(Path.Combine(target, relative), File.ReadAllBytes(file));
            }
        }
        var listPath = Path.Combine(target, CopiedListFile);
        if (File.Exists(listPath))
        {
            foreach (var old in File.ReadAllLines(listPath))
            {
                // only names this copy wrote itself, and never a way out of the folder
                if (old.Length == 0 || wanted.Contains(old) || old.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(old))
                    continue;
                var path = Path.Combine(target, old);
                if (File.Exists(path))
                    File.Delete(path);
            }
        }
        if (wanted.Count > 0 || File.Exists(listPath))
            OutputFolder.WriteIfChanged(listPath, System.Text.Encoding.UTF8.GetBytes(string.Concat(wanted.Select(w => w + "\n"))));
    }
}
