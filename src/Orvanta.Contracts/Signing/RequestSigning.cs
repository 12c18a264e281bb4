using System.Buffers;
using System.Security.Cryptography;
using System.Text;

namespace Orvanta.Contracts;

/// <summary>
/// The "si" signature of a game-server request: MD5 over the parameters in key order followed
/// by the signing key, written in the settings' digit alphabet. Client and server both sign here.
/// </summary>
public static class RequestSigning
{
    /// <summary>
    /// The same signature as <c>CreateSign(SortMap(list), key, alphabet)</c>, written without the
    /// map, the intermediate texts or the digest's array: every game request is signed on the
    /// client and checked on the server. Sorts the list in place.
    /// </summary>
    public static string Sign(List<KeyValuePair<string, string?>> pairs, SigningSettings settings)
    {
        ArgumentNullException.ThrowIfNull(pairs);
        ArgumentNullException.ThrowIfNull(settings);
        SortPairs(pairs);
        var length = 3 + settings.Key.Length;
        foreach (var (key, value) in pairs)
        {
            if (IsSigned(key, value))
                length += key.Length + (value?.Length ?? 0) + 2;
        }
        char[]? rentedText = null;
        var text = length <= 256 ? stackalloc char[256] : (rentedText = ArrayPool<char>.Shared.Rent(length));
        var at = 0;
        foreach (var (key, value) in pairs)
        {
            if (!IsSigned(key, value))
                continue;
            key.CopyTo(text[at..]);
            at += key.Length;
            text[at++] = '=';
            value?.CopyTo(text[at..]);
            at += value?.Length ?? 0;
            text[at++] = '&';
        }
        "sk=".CopyTo(text[at..]);
        at += 3;
        settings.Key.CopyTo(text[at..]);
        at += settings.Key.Length;

        var byteCount = Encoding.UTF8.GetMaxByteCount(at);
        byte[]? rentedBytes = null;
        var bytes = byteCount <= 768 ? stackalloc byte[768] : (rentedBytes = ArrayPool<byte>.Shared.Rent(byteCount));
        Span<byte> digest = stackalloc byte[16];
        MD5.HashData(bytes[..Encoding.UTF8.GetBytes(text[..at], bytes)], digest);
        if (rentedText is not null)
            ArrayPool<char>.Shared.Return(rentedText);
        if (rentedBytes is not null)
            ArrayPool<byte>.Shared.Return(rentedBytes);
        return Md5Digits.DigestText(digest, settings.UpperDigits);
    }

    /// <summary>A pair left out of the signature: an empty key, or a value of exactly "sk".</summary>
    private static bool IsSigned(string key, string? value) => !string.IsNullOrEmpty(key) && value != "sk";

    /// <summary>Sorts as <see cref="SortMap"/> does and refuses a repeated key as its map would.</summary>
    private static void SortPairs(List<KeyValuePair<string, string?>> pairs)
    {
        pairs.Sort(static (a, b) => string.Compare(a.Key, b.Key, StringComparison.CurrentCulture));
        for (var i = 1; i < pairs.Count; i++)
        {
            for (var j = 0; j < i; j++)
            {
                if (string.Equals(pairs[i].Key, pairs[j].Key, StringComparison.Ordinal))
                    throw new ArgumentException("An item with the same key has already been added. Key: " + pairs[i].Key, nameof(pairs));
            }
        }
    }

    /// <summary>
    /// Sorts the list by key with the culture-aware comparison and returns it as an ordered map,
    /// empty values stored as null. Two pairs with one key throw, as a map cannot hold both.
    /// </summary>
    public static OrderedDictionary<string, string?> SortMap(List<KeyValuePair<string, string?>> pairs)
    {
        pairs.Sort(static (a, b) => string.Compare(a.Key, b.Key, StringComparison.CurrentCulture));
        var map = new OrderedDictionary<string, string?>(pairs.Count);
        foreach (var pair in pairs)
            map.Add(pair.Key, string.IsNullOrEmpty(pair.Value) ? null : pair.Value);
        return map;
    }

    /// <summary>The signature of an already sorted map.</summary>
    public static string CreateSign(OrderedDictionary<string, string?> parameters, string secretKey, IReadOnlyList<string> alphabet) =>
        Md5Digits.Encode(SigningText(parameters, secretKey), alphabet)!;

    /// <summary>The text that is digested: "k=v&amp;" per signed pair, then "sk=" and the key.</summary>
    public static string SigningText(OrderedDictionary<string, string?> parameters, string secretKey)
    {
        var text = new StringBuilder();
        foreach (var (key, value) in parameters)
        {
            if (string.IsNullOrEmpty(key) || value == "sk")
                continue;
            text.Append(key).Append('=').Append(value).Append('&');
        }
        return text.Append("sk=").Append(secretKey).ToString();
    }
}
