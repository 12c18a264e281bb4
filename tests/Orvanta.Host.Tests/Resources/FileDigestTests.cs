/*
 * Compares FileDigest.Md5File with the library's MD5 over the same bytes, for sizes around the 1
 * MiB read where a chunked loop could drop or repeat data.
 */
using System.Security.Cryptography;
using Orvanta.Host.Resources;

namespace Orvanta.Host.Tests.Resources;

public sealed class FileDigestTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("orvanta-digest-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(0)]
    [InlineData(100 * 1024)]
    [InlineData((1 << 20) - 1)]
    [InlineData(1 << 20)] // exactly one read's worth: the file goes on past the first read
    [InlineData((1 << 20) + 1)]
    [InlineData(5 * (1 << 19) + 7)]
    public void TheDigestIsTheMd5OfEveryByteWhateverTheSize(int size)
    {
        // The largest case is 2,621,447 bytes: two full reads and a part.
        var bytes = new byte[size];
        new Random(size).NextBytes(bytes);
        var file = Path.Combine(_dir, "f.bin");
        File.WriteAllBytes(file, bytes);
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(bytes)), FileDigest.Md5File(file));
    }
}
