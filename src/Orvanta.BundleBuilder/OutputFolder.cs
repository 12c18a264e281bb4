using System.Security.Cryptography;
using Orvanta.Contracts;
using Orvanta.Engine.Bundles;

namespace Orvanta.BundleBuilder;

/// <summary>The packed-resources folder being written. Only files whose bytes change are rewritten,
/// and bundles left over from earlier content are removed.</summary>
internal sealed class OutputFolder(string root)
{
    public SortedDictionary<string, byte[]> Produced { get; } = new(StringComparer.Ordinal);

    public int Written { get; private set; }

    public void Put(string relative, byte[] bytes)
    {
        Produced[relative] = bytes;
        if (WriteIfChanged(Path.Combine(root, relative), bytes))
            Written++;
    }

    /// <summary>Writes the list and its signature. An unchanged list keeps its signature when that still
    /// verifies under the key, so a rebuild of the same content leaves every file as it was.</summary>
    public void PutList(byte[] list, ECDsa key, string publicKey)
    {
        var listPath = Path.Combine(root, ResourceList.FileName);
        var sigPath = Path.Combine(root, ResourceList.SignatureFileName);
        if (WriteIfChanged(listPath, list))
            Written++;
        if (File.Exists(sigPath) && ResourceListSignature.Verify(list, File.ReadAllBytes(sigPath), publicKey))
            return;
        WriteIfChanged(sigPath, ResourceListSignature.Sign(list, key));
        Written++;
    }

    public void RemoveStale()
    {
        if (!Directory.Exists(root))
            return;
        foreach (var file in Directory.EnumerateFiles(root, "*" + PackageLayout.BundleExtension, SearchOption.AllDirectories).ToArray())
        {
            var relative = Path.GetRelativePath(root, file).Replace('\\', '/');
            if (!Produced.ContainsKey(relative))
                File.Delete(file);
        }
        foreach (var dir in Directory.EnumerateDirectories(root, "*", SearchOption.AllDirectories).OrderByDescending(d => d.Length).ToArray())
        {
            if (!Directory.EnumerateFileSystemEntries(dir).Any())
                Directory.Delete(dir);
        }
    }

    /// <summary>Writes through a temporary file and a rename, so a reader never sees half a file; false when unchanged.</summary>
    public static bool WriteIfChanged(string path, byte[] bytes)
    {
        if (File.Exists(path) && new FileInfo(path).Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
            return false;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
        return true;
    }
}
