using Orvanta.Contracts;

namespace Orvanta.Host.Net;

/// <summary>The "si" signature of a game-server request, as scripts and the host know it; the
/// algorithm is the one the game server checks against (<see cref="RequestSigning"/>).</summary>
public static class SignUtil
{
    /// <summary>The signing key in force; mixed into every signature, never sent or logged.</summary>
    public static string m_SecretKey => NetState.Current.SigningInForce.Key;

    /// <summary>The signature of the parameter list; sorts the list in place.</summary>
    public static string SignByMD5(List<KeyValuePair<string, string?>> paramsDic) =>
        RequestSigning.Sign(paramsDic, NetState.Current.SigningInForce);

    public static string SignByMD5(List<KeyValuePair<string, string?>> paramsDic, SigningSettings settings) =>
        RequestSigning.Sign(paramsDic, settings);

    /// <summary>
    /// Sorts the list by key with the culture-aware comparison and returns it as an ordered map,
    /// empty values stored as null. Two pairs with one key throw, as a map cannot hold both.
    /// </summary>
    public static OrderedDictionary<string, string?> SortMap(List<KeyValuePair<string, string?>> Linelist) =>
        RequestSigning.SortMap(Linelist);

    public static string CreateSign(OrderedDictionary<string, string?> parameters, string secretKey) =>
        RequestSigning.CreateSign(parameters, secretKey, MD5Util.chars);

    public static string CreateSign(OrderedDictionary<string, string?> parameters, SigningSettings settings) =>
        RequestSigning.CreateSign(parameters, settings.Key, settings.Chars);
}
