using System.Text.Json;
using System.Text.Json.Nodes;
using Orvanta.Server.Data;

namespace Orvanta.Server.Game;

/// <summary>
/// A page of the player's ledger: "reqId", "ok", "total" (rows in the whole ledger), "rows"
/// newest first, each with "seq", "kind", "bet", "win", "outcome", "balance" and "time", and
/// "next", the "before" that asks for the page after this one (null after the oldest row).
/// </summary>
internal sealed class HistoryReply(JsonNode reqId, LedgerPage page) : IReplyBody
{
    public const int DefaultCount = 50;
    public const int MaxCount = 200;

    /// <summary>One past the largest row number a ledger can hold: "before" this asks for the newest rows.</summary>
    public const long Newest = 4_294_967_296;

    private static readonly JsonEncodedText ReqId = JsonEncodedText.Encode("reqId");
    private static readonly JsonEncodedText Ok = JsonEncodedText.Encode("ok");
    private static readonly JsonEncodedText Total = JsonEncodedText.Encode("total");
    private static readonly JsonEncodedText Rows = JsonEncodedText.Encode("rows");
    private static readonly JsonEncodedText Next = JsonEncodedText.Encode("next");
    private static readonly JsonEncodedText Seq = JsonEncodedText.Encode("seq");
    private static readonly JsonEncodedText Kind = JsonEncodedText.Encode("kind");
    private static readonly JsonEncodedText Bet = JsonEncodedText.Encode("bet");
    private static readonly JsonEncodedText Win = JsonEncodedText.Encode("win");
    private static readonly JsonEncodedText Outcome = JsonEncodedText.Encode("outcome");
    private static readonly JsonEncodedText Balance = JsonEncodedText.Encode("balance");
    private static readonly JsonEncodedText Time = JsonEncodedText.Encode("time");

    public void WriteTo(Utf8JsonWriter writer)
    {
        writer.WriteStartObject();
        writer.WritePropertyName(ReqId);
        reqId.WriteTo(writer, Replies.Writing);
        writer.WriteBoolean(Ok, true);
        writer.WriteNumber(Total, page.Total);
        writer.WriteStartArray(Rows);
        foreach (var row in page.Rows)
        {
            writer.WriteStartObject();
            writer.WriteNumber(Seq, row.Seq);
            writer.WriteString(Kind, row.Kind);
            writer.WriteNumber(Bet, row.Bet);
            writer.WriteNumber(Win, row.Paid);
            writer.WriteString(Outcome, row.Outcome);
            writer.WriteNumber(Balance, row.Balance);
            writer.WriteString(Time, row.AtUtc);
            writer.WriteEndObject();
        }
        writer.WriteEndArray();
        if (page.Rows.Count > 0 && page.Rows[^1].Seq > 0)
            writer.WriteNumber(Next, page.Rows[^1].Seq);
        else
            writer.WriteNull(Next);
        writer.WriteEndObject();
    }
}
