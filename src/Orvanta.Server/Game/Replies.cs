/*
 * Builds JSON replies and sends them over HTTP. Handlers get an object from Success or Failure,
 * and the JsonObject overload of WriteAsync wraps it with Body, so node replies and self-writing
 * bodies share one path. That path serialises the whole reply into a pooled buffer before it
 * touches the response, which gives it the exact length and keeps a serialising failure from
 * leaving half a reply. The byte array overload skips this step and sends bytes that are already
 * encoded.
 */
using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace Orvanta.Server.Game;

/// <summary>A reply body that writes itself as one JSON object, beginning with "reqId" and "ok".</summary>
internal interface IReplyBody
{
    void WriteTo(Utf8JsonWriter writer);
}

/// <summary>JSON reply bodies; each begins with the request's "reqId" and "ok".</summary>
internal static class Replies
{
    public const string JsonType = "application/json; charset=utf-8";

    // replies are read by scripts, never embedded in a page: quotes and non-ASCII stay readable
    internal static readonly JsonSerializerOptions Writing = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// Takes its encoder from Writing, so names and texts a body writes directly are escaped like
    /// those that come from nodes.
    /// </summary>
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = Writing.Encoder };

    public static JsonObject Success(RequestParameters parameters) => Start(parameters.ReqId, true);

    public static IReplyBody Body(JsonObject reply) => new JsonReplyBody(reply);

    public static JsonObject Failure(JsonNode? reqId, string code, string message, JsonObject? extra)
    {
        var reply = Start(reqId, false);
        reply["error"] = code;
        reply["message"] = message;
        if (extra is not null)
        {
            // A JsonNode can have one parent only, so each value is cloned; assigning it directly
            // would throw while it still belongs to extra. A name the reply already holds is
            // overwritten.
            foreach (var (name, value) in extra)
                reply[name] = value?.DeepClone();
        }
        return reply;
    }

    public static Task WriteAsync(HttpContext context, int status, JsonObject reply) => WriteAsync(context, status, Body(reply));

    public static async Task WriteAsync(HttpContext context, int status, IReplyBody reply)
    {
        // written as UTF-8 straight into a pooled buffer, without a string in between
        var body = new PooledBody();
        try
        {
            // Disposing the writer flushes its last bytes into the buffer, so this block must end
            // before Written is read below.
            using (var writer = new Utf8JsonWriter(body, WriterOptions))
                reply.WriteTo(writer);
            var response = context.Response;
            response.StatusCode = status;
            response.ContentType = JsonType;
            response.ContentLength = body.Written;
            await response.Body.WriteAsync(body.WrittenMemory, context.RequestAborted).ConfigureAwait(false);
        }
        finally
        {
            // Runs only after the send has finished or failed, because the pool may hand the array
            // to another request at once.
            body.Dispose();
        }
    }

    public static Task WriteAsync(HttpContext context, int status, byte[] body)
    {
        var response = context.Response;
        response.StatusCode = status;
        response.ContentType = JsonType;
        response.ContentLength = body.Length;
        return response.Body.WriteAsync(body, 0, body.Length, context.RequestAborted);
    }

    /// <summary>
    /// The clone leaves the caller's node attached to its own parent; a null reqId is echoed as the
    /// number 0.
    /// </summary>
    private static JsonObject Start(JsonNode? reqId, bool ok) =>
        new()
        {
            ["reqId"] = reqId?.DeepClone() ?? JsonValue.Create(0),
            ["ok"] = ok,
        };

    /// <summary>A reply of nodes built by a handler.</summary>
    private sealed class JsonReplyBody(JsonObject reply) : IReplyBody
    {
        public void WriteTo(Utf8JsonWriter writer) => reply.WriteTo(writer, Writing);
    }

    /// <summary>A growing buffer rented from the shared pool.</summary>
    private sealed class PooledBody : IBufferWriter<byte>, IDisposable
    {
        private byte[] _buffer = ArrayPool<byte>.Shared.Rent(512);

        public int Written { get; private set; }

        public ReadOnlyMemory<byte> WrittenMemory => _buffer.AsMemory(0, Written);

        public void Advance(int count) => Written += count;

        public Memory<byte> GetMemory(int sizeHint = 0)
        {
            Reserve(sizeHint);
            return _buffer.AsMemory(Written);
        }

        public Span<byte> GetSpan(int sizeHint = 0)
        {
            Reserve(sizeHint);
            return _buffer.AsSpan(Written);
        }

        public void Dispose() => ArrayPool<byte>.Shared.Return(_buffer);

        private void Reserve(int sizeHint)
        {
            // A hint of 0 still has to yield at least one free byte, hence the minimum of 1.
            var needed = Written + Math.Max(sizeHint, 1);
            if (needed <= _buffer.Length)
                return;
            // At least doubles, so repeated small writes seldom copy. With 500 of 512 bytes used
            // and a hint of 100, needed is 600 and 1024 is requested.
            var larger = ArrayPool<byte>.Shared.Rent(Math.Max(needed, _buffer.Length * 2));
            _buffer.AsSpan(0, Written).CopyTo(larger);
            ArrayPool<byte>.Shared.Return(_buffer);
            _buffer = larger;
        }
    }
}
