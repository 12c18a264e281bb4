using System.Security.Cryptography;

namespace Orvanta.Host.Resources;

/// <summary>MD5 of a file as 32 lower-case hexadecimal digits.</summary>
public static class FileDigest
{
    public static string Md5File(string file)
    {
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
            Span<byte> hash = stackalloc byte[MD5.HashSizeInBytes];
            MD5.HashData(stream, hash);
            return Convert.ToHexStringLower(hash);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new IOException("md5file() fail, error:" + e.Message, e);
        }
    }
}
