using System.Security.Cryptography;
using System.Text;

namespace Orvanta.Host.Net;

/// <summary>MD5 digests written with the application's own 16-character alphabet, low nibble first.</summary>
#if ORVANTA_SERVER
internal
#else
public
#endif
static class MD5Util
{
    /// <summary>The digit alphabet in force; entry k stands for the 4-bit value k.</summary>
    public static IReadOnlyList<string> chars => SigningSettings.Current.Chars;

    public static string? encodeByMD5(string? originstring) => encodeByMD5(originstring, chars);

    /// <summary>The digest of the UTF-8 text as 32 upper-case alphabet characters; null for an absent or empty text.</summary>
    public static string? encodeByMD5(string? originstring, IReadOnlyList<string> alphabet)
    {
        if (string.IsNullOrEmpty(originstring))
            return null;
        var digest = MD5.HashData(Encoding.UTF8.GetBytes(originstring));
        // ASCII capitals whatever the user's culture: the server must compute the same text
        return byteArrayToString(digest, alphabet).ToUpperInvariant();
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

    public static string byteArrayToString(byte[] b) => byteArrayToString(b, chars);

    public static string byteArrayToString(byte[] b, IReadOnlyList<string> alphabet)
    {
        var text = new StringBuilder(b.Length * 2);
        foreach (var value in b)
            text.Append(alphabet[value % 16]).Append(alphabet[value / 16]);
        return text.ToString();
    }

    public static string byteToChar(byte b) => byteToChar(b, chars);

    /// <summary>Two alphabet characters for one byte: the low four bits first, then the high four.</summary>
    public static string byteToChar(byte b, IReadOnlyList<string> alphabet) => alphabet[b % 16] + alphabet[b / 16];
}
