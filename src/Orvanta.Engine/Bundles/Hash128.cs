/*
 * Makes a 128-bit value from the first 16 bytes of a SHA-256 digest, and converts it to and from
 * text. Both halves are read big-endian and written as 16 digits each, so the text equals the
 * first 32 digits of the digest in hexadecimal, and TryParse restores what ToString wrote.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;

namespace Orvanta.Engine.Bundles;

/// <summary>A 128-bit content hash, written as 32 lower-case hexadecimal digits.</summary>
public readonly record struct Hash128(ulong High, ulong Low)
{
    /// <summary>
    /// The all-zero value, which default gives and a failed TryParse leaves behind, counts as no
    /// hash.
    /// </summary>
    public bool IsValid => High != 0 || Low != 0;

    /// <summary>The first 128 bits of the SHA-256 of the bytes.</summary>
    public static Hash128 Compute(ReadOnlySpan<byte> data)
    {
        Span<byte> digest = stackalloc byte[32];
        SHA256.HashData(data, digest);
        return new Hash128(BinaryPrimitives.ReadUInt64BigEndian(digest), BinaryPrimitives.ReadUInt64BigEndian(digest[8..]));
    }

    /// <summary>
    /// Hashes from the stream's current position to its end, and leaves the stream open.
    /// </summary>
    public static Hash128 Compute(Stream data)
    {
        Span<byte> digest = stackalloc byte[32];
        SHA256.HashData(data, digest);
        return new Hash128(BinaryPrimitives.ReadUInt64BigEndian(digest), BinaryPrimitives.ReadUInt64BigEndian(digest[8..]));
    }

    public static bool TryParse(string? text, out Hash128 hash)
    {
        hash = default;
        if (text is null || text.Length != 32)
            return false;
        // Takes digits of either case but no white space, sign or 0x prefix.
        if (!ulong.TryParse(text.AsSpan(0, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var high)
            || !ulong.TryParse(text.AsSpan(16, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var low))
            return false;
        hash = new Hash128(high, low);
        return true;
    }

    public static Hash128 Parse(string text)
        => TryParse(text, out var hash) ? hash : throw new FormatException($"'{text}' is not a 128-bit hash");

    public override string ToString() => High.ToString("x16", CultureInfo.InvariantCulture) + Low.ToString("x16", CultureInfo.InvariantCulture);
}
