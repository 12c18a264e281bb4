using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace Orvanta.Server.Game;

/// <summary>The player's level and the daily reward's countdown, both on the server's clock.</summary>
internal sealed partial class GameRoutes
{
    private async Task<JsonObject> ProgressAsync(RequestParameters parameters)
    {
        var player = await PlayerOfAsync(parameters).ConfigureAwait(false);
        var now = clock.GetUtcNow();
        var progress = await database.GetProgressAsync(player, "daily", now).ConfigureAwait(false);
        var standing = Levels.Standing(progress.Xp);
        var reply = Replies.Success(parameters);
        reply["xp"] = standing.Xp;
        reply["level"] = standing.Level;
        reply["levelXp"] = standing.LevelXp;
        reply["nextLevelXp"] = standing.NextLevelXp;
        reply["nextLevelReward"] = Levels.RewardFor(standing.Level + 1);
        var remaining = Math.Max(0, 1 - progress.UsedToday);
        var daily = new JsonObject
        {
            ["amount"] = options.DailyReward,
            ["available"] = remaining > 0,
        };
        AddNext(daily, now, remaining);
        reply["daily"] = daily;
        return reply;
    }

    /// <summary>The paytable, fixed bytes; a request that names a "reqId" (the game's client, which
    /// matches answers by it) gets it echoed first, as every game route does, and the same table.</summary>
    private Task PaytableAsync(HttpContext context)
    {
        var reqId = context.Request.Query["reqId"];
        if (reqId.Count == 0)
            return Replies.WriteAsync(context, StatusCodes.Status200OK, _paytableReply);
        var text = reqId.Count == 1 && reqId[0] is { Length: <= 64 } one ? one : "";
        var reply = JsonNode.Parse(_paytableReply)!.AsObject();
        var echoed = new JsonObject { ["reqId"] = RequestParameters.ReqIdOf(text) };
        foreach (var (name, value) in reply)
            echoed[name] = value?.DeepClone();
        return Replies.WriteAsync(context, StatusCodes.Status200OK, echoed);
    }

    /// <summary>
    /// When the reward can next be had, on the server's clock: now while some are left today, else
    /// the next UTC midnight. "secondsToNext" lets a client count down without trusting its own clock.
    /// </summary>
    private static void AddNext(JsonObject reply, DateTimeOffset now, int remainingToday)
    {
        var next = remainingToday > 0 ? now : new DateTimeOffset(now.UtcDateTime.Date.AddDays(1), TimeSpan.Zero);
        reply["serverTime"] = now.UtcDateTime.ToString("O", CultureInfo.InvariantCulture);
        reply["nextAt"] = next.UtcDateTime.ToString("O", CultureInfo.InvariantCulture);
        reply["secondsToNext"] = (long)Math.Ceiling((next - now).TotalSeconds);
    }
}
