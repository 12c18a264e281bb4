using System.Buffers;
using System.Security.Cryptography;

namespace Orvanta.Host.Resources;

/// <summary>MD5 of a file as 32 lower-case hexadecimal digits.</summary>
public static class FileDigest
{
    // one read holds a typical bundle whole; larger files are hashed in pieces of this size
    private const int ChunkSize = 1 << 20;

    public static string Md5File(string file)
    {
        try
        {
            using var handle = File.OpenHandle(file, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.SequentialScan);
            // the update pass digests every listed file on every start: no buffers made per file
            var buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
            try
            {
                Span<byte> hash = stackalloc byte[MD5.HashSizeInBytes];
                var filled = Fill(handle, buffer, 0);
                if (filled < buffer.Length)
                {
                    MD5.HashData(buffer.AsSpan(0, filled), hash);
                }
                else
                {
                    using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
                    long offset = 0;
                    while (filled > 0)
                    {
                        md5.AppendData(buffer, 0, filled);
                        offset += filled;
                        filled = Fill(handle, buffer, offset);
                    }
                    md5.GetHashAndReset(hash);
                }
                return Convert.ToHexStringLower(hash);
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new IOException("md5file() fail, error:" + e.Message, e);
        }
    }

    /// <summary>Reads from <paramref name="offset"/> until the buffer is full or the file ends.</summary>
    private static int Fill(Microsoft.Win32.SafeHandles.SafeFileHandle handle, byte[] buffer, long offset)
    {
        var filled = 0;
        while (filled < buffer.Length)
        {
            var read = RandomAccess.Read(handle, buffer.AsSpan(filled), offset + filled);
            if (read == 0)
                break;
            filled += read;
        }
        return filled;
    }
}
