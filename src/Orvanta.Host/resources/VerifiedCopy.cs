using System.Buffers;
using System.Security.Cryptography;
using Orvanta.Contracts;

namespace Orvanta.Host.Resources;

/// <summary>Copies a file while computing its MD5, under a temporary name that becomes the
/// target only when the digest is the expected one: a copy that is cut short or wrong is never
/// found under the target's name.</summary>
internal static class VerifiedCopy
{
    private const int ChunkSize = 1 << 17;

    /// <summary>The copy's digest; the target holds the copy only when it equals <paramref name="md5"/>
    /// (either case).</summary>
    public static string Copy(string source, string target, string md5)
    {
        var partial = target + ".download";
        string actual;
        var buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            using (var input = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan))
            using (var output = new FileStream(partial, FileMode.Create, FileAccess.Write, FileShare.None, 1))
            {
                int read;
                while ((read = input.Read(buffer, 0, ChunkSize)) > 0)
                {
                    hash.AppendData(buffer, 0, read);
                    output.Write(buffer, 0, read);
                }
            }
            actual = Convert.ToHexStringLower(hash.GetHashAndReset());
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        if (ResourceList.DigestMatches(actual, md5))
            File.Move(partial, target, overwrite: true);
        else
            File.Delete(partial);
        return actual;
    }
}
