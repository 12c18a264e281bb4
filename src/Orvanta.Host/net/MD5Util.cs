using Orvanta.Contracts;

namespace Orvanta.Host.Net;

/// <summary>MD5 digests written with the application's own 16-character alphabet, low nibble
/// first, as scripts and the host know them (<see cref="Md5Digits"/>).</summary>
public static class MD5Util
{
    /// <summary>The digit alphabet in force; entry k stands for the 4-bit value k.</summary>
    public static IReadOnlyList<string> chars => NetState.Current.SigningInForce.Chars;

    public static string? encodeByMD5(string? originstring) => Md5Digits.Encode(originstring, chars);

    /// <summary>The digest of the UTF-8 text as 32 upper-case alphabet characters; null for an absent or empty text.</summary>
    public static string? encodeByMD5(string? originstring, IReadOnlyList<string> alphabet) => Md5Digits.Encode(originstring, alphabet);

    public static string byteArrayToString(byte[] b) => Md5Digits.BytesToText(b, chars);

    public static string byteArrayToString(byte[] b, IReadOnlyList<string> alphabet) => Md5Digits.BytesToText(b, alphabet);

    public static string byteToChar(byte b) => Md5Digits.ByteToText(b, chars);

    /// <summary>Two alphabet characters for one byte: the low four bits first, then the high four.</summary>
    public static string byteToChar(byte b, IReadOnlyList<string> alphabet) => Md5Digits.ByteToText(b, alphabet);
}
