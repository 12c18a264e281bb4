using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Orvanta.Contracts;
using Orvanta.Engine;
using Orvanta.Engine.Web;
using Orvanta.Host.Core;

namespace Orvanta.Host.Net;

/// <summary>
/// The request routines behind <see cref="NetManager"/>: a signed GET to the game server and an
/// unsigned form POST. Successful responses wait in <see cref="sRcvedMsgEvents"/> until the
/// network manager's next frame hands them to the scripts.
/// </summary>
public static class HttpEntry
{
    public const string SignatureHeader = "si";

    /// <summary>Query parameters whose values stay out of the log: the session token admits a player.</summary>
    private static readonly string[] HiddenInLog = ["token", "accessToken"];

    /// <summary>The game server's base address, fixed by the first GET of the process.</summary>
    public static string baseUrl
    {
        get => NetState.Current.BaseUrl;
        private set => NetState.Current.BaseUrl = value;
    }

    /// <summary>(request id, response text) of every successful request, in arrival order. Only
    /// frame tasks and the per-frame drain touch it, all on the main thread.</summary>
    public static Queue<KeyValuePair<int, string>> sRcvedMsgEvents => NetState.Current.Responses;

    public static string getBaseUrl(bool force)
    {
        if (baseUrl.Length == 0 || force)
            baseUrl = "http://" + AppConst.ServerAddress + ":" + AppConst.ServerPort.ToString(CultureInfo.InvariantCulture);
        return baseUrl;
    }

    /// <summary>The GET task for a route of the game server; nothing runs until it is started.</summary>
    public static IEnumerator LSend1(string url, string data)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(data);
        return GetRoutine(url, data);
    }

    /// <summary>The POST task for a complete URL; nothing runs until it is started.</summary>
    public static IEnumerator LSend2(string url, string data)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(data);
        return PostRoutine(url, data);
    }

    private static IEnumerator GetRoutine(string route, string data)
    {
        var members = ReadMembers(route, data, RequestData.PlainMembers);
        if (members is null)
            yield break;
        var url = BuildGetUrl(getBaseUrl(false) + route, members, forLog: false);
        // both texts are built before signing, which sorts the list: the log shows the query as sent
        var logged = BuildGetUrl(baseUrl + route, members, forLog: true);
        var signature = SignUtil.SignByMD5(members);
        Log.Info(logged);

        using var request = WebRequest.Get(url);
        request.Timeout = null;
        request.SetRequestHeader(SignatureHeader, signature);
        request.Send();
        yield return request;

        // failures are dropped without a word: the scripts hear only of answers
        if (!request.IsNetworkError && !request.IsHttpError && request.ResponseCode == 200)
            Receive(route, request.Data);
    }

    private static IEnumerator PostRoutine(string url, string data)
    {
        var fields = ReadMembers(url, data, RequestData.JsonMembers);
        if (fields is null)
            yield break;

        using var request = WebRequest.Post(url, Fields(fields));
        request.Timeout = null;
        request.Send();
        yield return request;

        if (request.IsNetworkError || request.IsHttpError)
            Log.Error("HttpPost " + url + ": " + request.Error);
        else if (request.ResponseCode == 200)
            Receive(url, request.Data);
        else
            // no transport error to quote for an answer such as 204: the status says what happened
            Log.Error("HttpPost " + url + ": " + (request.Error.Length > 0 ? request.Error : "status " + request.ResponseCode.ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// The URL with the members as its query, keys and values percent-encoded so that "&amp;",
    /// "=", "#", a space or a non-ASCII letter arrive as sent; the server decodes before it checks
    /// the signature over the plain texts.
    /// </summary>
    internal static string BuildGetUrl(string prefix, List<KeyValuePair<string, string?>> members, bool forLog)
    {
        var url = new StringBuilder(prefix);
        for (var i = 0; i < members.Count; i++)
        {
            var (key, value) = members[i];
            url.Append(i == 0 ? '?' : '&').Append(Uri.EscapeDataString(key)).Append('=');
            if (forLog && Array.IndexOf(HiddenInLog, key) >= 0)
                url.Append("(hidden)");
            else
                url.Append(Uri.EscapeDataString(value ?? ""));
        }
        return url.ToString();
    }

    private static List<KeyValuePair<string, string?>>? ReadMembers(string target, string data,
        Func<string, List<KeyValuePair<string, string?>>> read)
    {
        try
        {
            return read(data);
        }
        catch (JsonException e)
        {
            Log.Error("request to " + target + " not sent: its data is not JSON (" + e.Message + ")");
            return null;
        }
    }

    private static IEnumerable<KeyValuePair<string, string>> Fields(List<KeyValuePair<string, string?>> fields)
    {
        foreach (var (key, value) in fields)
            yield return new(key, value ?? "");
    }

    private static void Receive(string target, byte[] body)
    {
        if (!ResponseBody.TryReadReqId(body, out var reqId, out var problem))
        {
            Log.Error("response from " + target + " dropped: " + problem);
            return;
        }
        sRcvedMsgEvents.Enqueue(new(reqId, Encoding.UTF8.GetString(body)));
    }

}
