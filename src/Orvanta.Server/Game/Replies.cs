using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace Orvanta.Server.Game;

/// <summary>JSON reply bodies; each begins with the request's "reqId" and "ok".</summary>
internal static class Replies
{
    public const string JsonType = "application/json; charset=utf-8";

    // replies are read by scripts, never embedded in a page: quotes and non-ASCII stay readable
    private static readonly JsonSerializerOptions Writing = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static JsonObject Success(RequestParameters parameters) => Start(parameters.ReqId, true);

    public static JsonObject Failure(JsonNode? reqId, string code, string message, JsonObject? extra)
    {
        var reply = Start(reqId, false);
        reply["error"] = code;
        reply["message"] = message;
        if (extra is not null)
        {
            foreach (var (name, value) in extra)
                reply[name] = value?.DeepClone();
        }
        return reply;
    }

    public static Task WriteAsync(HttpContext context, int status, JsonObject reply)
    {
        var body = Encoding.UTF8.GetBytes(reply.ToJsonString(Writing));
        return WriteAsync(context, status, body);
    }

    public static Task WriteAsync(HttpContext context, int status, byte[] body)
    {
        var response = context.Response;
        response.StatusCode = status;
        response.ContentType = JsonType;
        response.ContentLength = body.Length;
        return response.Body.WriteAsync(body, 0, body.Length, context.RequestAborted);
    }

    private static JsonObject Start(JsonNode? reqId, bool ok) =>
        new()
        {
            ["reqId"] = reqId?.DeepClone() ?? JsonValue.Create(0),
            ["ok"] = ok,
        };
}
