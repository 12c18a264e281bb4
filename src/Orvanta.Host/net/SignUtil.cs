using System.Text;

namespace Orvanta.Host.Net;

/// <summary>
/// The "si" signature of a game-server request: MD5 over the parameters in key order followed
/// by the signing key. The game server links this very file, so both sides sign alike.
/// </summary>
#if ORVANTA_SERVER
internal
#else
public
#endif
static class SignUtil
{
    /// <summary>The signing key in force; mixed into every signature, never sent or logged.</summary>
    public static string m_SecretKey => SigningSettings.Current.Key;

    /// <summary>The signature of the parameter list; sorts the list in place.</summary>
    public static string SignByMD5(List<KeyValuePair<string, string?>> paramsDic) =>
        SignByMD5(paramsDic, SigningSettings.Current);

    public static string SignByMD5(List<KeyValuePair<string, string?>> paramsDic, SigningSettings settings) =>
        CreateSign(SortMap(paramsDic), settings);

    /// <summary>
    /// Sorts the list by key with the culture-aware comparison and returns it as an ordered map,
    /// empty values stored as null. Two pairs with one key throw, as a map cannot hold both.
    /// </summary>
    public static OrderedDictionary<string, string?> SortMap(List<KeyValuePair<string, string?>> Linelist)
    {
        Linelist.Sort(static (a, b) => string.Compare(a.Key, b.Key, StringComparison.CurrentCulture));
        var map = new OrderedDictionary<string, string?>(Linelist.Count);
        foreach (var pair in Linelist)
            map.Add(pair.Key, string.IsNullOrEmpty(pair.Value) ? null : pair.Value);
        return map;
    }

    public static string CreateSign(OrderedDictionary<string, string?> parameters, string secretKey) =>
        CreateSign(parameters, secretKey, MD5Util.chars);

    public static string CreateSign(OrderedDictionary<string, string?> parameters, SigningSettings settings) =>
        CreateSign(parameters, settings.Key, settings.Chars);

    private static string CreateSign(OrderedDictionary<string, string?> parameters, string secretKey, IReadOnlyList<string> alphabet) =>
        MD5Util.encodeByMD5(SigningText(parameters, secretKey), alphabet)!;

    /// <summary>The text that is digested: "k=v&amp;" per signed pair, then "sk=" and the key.</summary>
    internal static string SigningText(OrderedDictionary<string, string?> parameters, string secretKey)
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
