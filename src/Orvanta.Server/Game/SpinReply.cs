using System.Text.Json;
using System.Text.Json.Nodes;

namespace Orvanta.Server.Game;

/// <summary>
/// The reply to an accepted spin: "reqId", "ok", "bet", "win", "balance", then "reels", one
/// object per reel, left to right, with the symbol it stops on and whether it is part of the win;
/// then the player's "xp", "level", "levelXp" and "nextLevelXp" after the spin, and "levelUp":
/// null, or the level reached with the coins paid for it and the balance after them.
/// </summary>
internal sealed class SpinReply(JsonNode reqId, long bet, long win, long balance, SpinOutcome outcome, LevelStanding standing, Data.LevelUp? levelUp) : IReplyBody
{
    private static readonly JsonEncodedText ReqId = JsonEncodedText.Encode("reqId");
    private static readonly JsonEncodedText Ok = JsonEncodedText.Encode("ok");
    private static readonly JsonEncodedText Bet = JsonEncodedText.Encode("bet");
    private static readonly JsonEncodedText Win = JsonEncodedText.Encode("win");
    private static readonly JsonEncodedText Balance = JsonEncodedText.Encode("balance");
    private static readonly JsonEncodedText Reels = JsonEncodedText.Encode("reels");
    private static readonly JsonEncodedText Symbol = JsonEncodedText.Encode("symbol");
    private static readonly JsonEncodedText Hit = JsonEncodedText.Encode("hit");
    private static readonly JsonEncodedText Xp = JsonEncodedText.Encode("xp");
    private static readonly JsonEncodedText Level = JsonEncodedText.Encode("level");
    private static readonly JsonEncodedText LevelXp = JsonEncodedText.Encode("levelXp");
    private static readonly JsonEncodedText NextLevelXp = JsonEncodedText.Encode("nextLevelXp");
    private static readonly JsonEncodedText LevelUp = JsonEncodedText.Encode("levelUp");
    private static readonly JsonEncodedText Reward = JsonEncodedText.Encode("reward");
    private static readonly JsonEncodedText[] SymbolNames = Symbols.All.Select(s => JsonEncodedText.Encode(s)).ToArray();

    public void WriteTo(Utf8JsonWriter writer)
    {
        writer.WriteStartObject();
        writer.WritePropertyName(ReqId);
        reqId.WriteTo(writer, Replies.Writing);
        writer.WriteBoolean(Ok, true);
        writer.WriteNumber(Bet, bet);
        writer.WriteNumber(Win, win);
        writer.WriteNumber(Balance, balance);
        writer.WriteStartArray(Reels);
        for (var reel = 0; reel < outcome.Stops.Length; reel++)
        {
            writer.WriteStartObject();
            writer.WriteString(Symbol, SymbolNames[outcome.Stops[reel]]);
            writer.WriteBoolean(Hit, reel < outcome.WinningReels);
            writer.WriteEndObject();
        }
        writer.WriteEndArray();
        writer.WriteNumber(Xp, standing.Xp);
        writer.WriteNumber(Level, standing.Level);
        writer.WriteNumber(LevelXp, standing.LevelXp);
        writer.WriteNumber(NextLevelXp, standing.NextLevelXp);
        if (levelUp is null)
            writer.WriteNull(LevelUp);
        else
        {
            writer.WriteStartObject(LevelUp);
            writer.WriteNumber(Level, levelUp.Level);
            writer.WriteNumber(Reward, levelUp.Reward);
            writer.WriteNumber(Balance, levelUp.Balance);
            writer.WriteEndObject();
        }
        writer.WriteEndObject();
    }
}
