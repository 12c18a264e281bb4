/*
 * Computes a CRC-32 one byte at a time: the table, built once before first use, holds the outcome
 * of eight bit shifts for each byte value, so Compute needs one lookup per byte.
 */
namespace Orvanta.Engine.Bundles;

/// <summary>CRC-32 (IEEE 802.3, the zip polynomial), for the optional checksum of a bundle load.</summary>
public static class Crc32
{
    private static readonly uint[] s_table = BuildTable();

    public static uint Compute(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
            crc = s_table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        // Empty input gives 0, because the all-ones start value is simply inverted.
        return ~crc;
    }

    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            var c = i;
            for (var k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[i] = c;
        }
        return table;
    }
}
