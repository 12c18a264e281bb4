using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Orvanta.Server.Game;

/// <summary>Where outcomes come from; a uniform integer in [0, maxExclusive).</summary>
internal interface IRandomSource
{
    int Next(int maxExclusive);
}

/// <summary>
/// The operating system's cryptographic generator: outcomes nobody can predict. Its bytes are
/// fetched a block at a time, because one call per number costs a spin more than its database
/// transaction.
/// </summary>
internal sealed class CryptoRandomSource : IRandomSource
{
    private const int BlockSize = 512;

    private readonly byte[] _block = new byte[BlockSize];
    private readonly Lock _lock = new();
    private int _used = BlockSize;

    public static CryptoRandomSource Instance { get; } = new();

    public int Next(int maxExclusive)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxExclusive);
        var range = (uint)maxExclusive;
        // 2^32 mod range: products whose low half falls below it would favour some results
        var threshold = (0u - range) % range;
        ulong product;
        do
            product = (ulong)Next32() * range;
        while ((uint)product < threshold);
        return (int)(product >> 32);
    }

    private uint Next32()
    {
        lock (_lock)
        {
            if (_used == BlockSize)
            {
                RandomNumberGenerator.Fill(_block);
                _used = 0;
            }
            var value = BinaryPrimitives.ReadUInt32LittleEndian(_block.AsSpan(_used));
            // a used number does not stay in memory
            _block.AsSpan(_used, sizeof(uint)).Clear();
            _used += sizeof(uint);
            return value;
        }
    }
}
