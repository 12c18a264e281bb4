using System.Security.Cryptography;
using System.Text;

namespace Orvanta.Contracts;

/// <summary>MD5 digests written with the application's own 16-character alphabet, low nibble first.</summary>
public static class Md5Digits
{
    /// <summary>The digest of the UTF-8 text as 32 upper-case alphabet characters; null for an absent or empty text.</summary>
    public static string? Encode(string? text, IReadOnlyList<string> alphabet)
    {
        if (string.IsNullOrEmpty(text))
            return null;
        var digest = MD5.HashData(Encoding.UTF8.GetBytes(text));
        // ASCII capitals whatever the user's culture: the server must compute the same text
        return BytesToText(digest, alphabet).ToUpperInvariant();
    }

    /// <summary>The 16-byte digest as 32 characters of <paramref name="upperDigits"/>, low nibble first.</summary>
    internal static string DigestText(ReadOnlySpan<byte> digest, char[] upperDigits)
    {
        Span<char> text = stackalloc char[digest.Length * 2];
        for (var i = 0; i < digest.Length; i++)
        {
            text[2 * i] = upperDigits[digest[i] & 0xF];
            text[2 * i + 1] = upperDigits[digest[i] >> 4];
        }
        return new string(text);
    }

    /// <summary>Two alphabet characters per byte, as <see cref="ByteToText"/> writes them.</summary>
    public static string BytesToText(byte[] bytes, IReadOnlyList<string> alphabet)
    {
        var text = new StringBuilder(bytes.Length * 2);
        foreach (var value in bytes)
            text.Append(alphabet[value % 16]).Append(alphabet[value / 16]);
        return text.ToString();
    }

    /// <summary>Two alphabet characters for one byte: the low four bits first, then the high four.</summary>
    public static string ByteToText(byte b, IReadOnlyList<string> alphabet) => alphabet[b % 16] + alphabet[b / 16];
}
