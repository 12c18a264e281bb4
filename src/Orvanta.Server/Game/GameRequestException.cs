using System.Text.Json.Nodes;

namespace Orvanta.Server.Game;

/// <summary>
/// A request the server will not carry out. Faults of the request itself carry an error status;
/// refusals the scripts must hear about (a bet above the balance) carry 200, since the client
/// drops every reply with another status.
/// </summary>
internal sealed class GameRequestException(int status, string code, string message, JsonNode? reqId = null) : Exception(message)
{
    public int Status { get; } = status;

    public string Code { get; } = code;

    public JsonNode? ReqId { get; } = reqId;

    /// <summary>Reply members beyond the error itself, such as the balance that refused a bet.</summary>
    public JsonObject? Extra { get; init; }
}
