/*
 * Answers the game's HTTP requests. Map binds the paths; the game routes run through HandleAsync,
 * which reads the parameters, awaits the handler and writes its reply, while ping and paytable go
 * out as ready-made bytes without a session. A handler that acts for a player first turns the
 * token into a player id with PlayerOfAsync, then leaves the change of balance to the store, whose
 * transaction decides it. Handlers refuse by throwing GameRequestException, which HandleAsync
 * turns into a failure reply, so they write nothing to the response themselves.
 */
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Orvanta.Contracts;
using Orvanta.Server.Data;

namespace Orvanta.Server.Game;

/// <summary>The game server's routes: guest login, balance, spin, scratch card, rewards, play history, and two unsigned read-only ones.</summary>
internal sealed partial class GameRoutes(IGameStore database, ServerOptions options, SigningSettings signing, IRandomSource random, TimeProvider clock, ILogger log, Graph.SocialTokenCheck socialCheck)
{
    /// <summary>The fixed reply of the ping route: the baseline that costs the server nothing.</summary>
    public static readonly byte[] PingReply = Encoding.UTF8.GetBytes("""{"ok":true,"server":"orvanta"}""");

    /// <summary>
    /// The fallback parses no parameters, so there is no request id to echo and a fixed 0 stands in
    /// its place.
    /// </summary>
    private static readonly byte[] NotFoundReply = Encoding.UTF8.GetBytes("""{"reqId":0,"ok":false,"error":"not_found","message":"no such route"}""");

    /// <summary>
    /// Built once per instance, so a plain paytable request costs no serialization; PaytableAsync
    /// parses these bytes again only when it has an id to echo.
    /// </summary>
    private readonly byte[] _paytableReply = Encoding.UTF8.GetBytes(PaytableJson().ToJsonString());

    /// <summary>
    /// Ping, paytable and the fallback bypass HandleAsync: they get no signature check, and an
    /// exception in them does not become a failure reply here.
    /// </summary>
    public void Map(IEndpointRouteBuilder routes)
    {
        routes.MapGet("/api/ping", context => Replies.WriteAsync(context, StatusCodes.Status200OK, PingReply));
        routes.MapGet("/api/paytable", PaytableAsync);
        MapGame(routes, "/api/login", LoginAsync, postAllowed: false);
        MapGame(routes, "/api/balance", BalanceAsync, postAllowed: true);
        MapGame(routes, "/api/link", LinkAsync, postAllowed: false);
        MapGame(routes, "/api/spin", SpinAsync, postAllowed: true);
        MapGame(routes, "/api/scratch", ScratchAsync, postAllowed: true);
        MapGame(routes, "/api/reward", RewardAsync, postAllowed: true);
        MapGame(routes, "/api/history", HistoryAsync, postAllowed: true);
        MapGame(routes, "/api/progress", ProgressAsync, postAllowed: true);
        routes.MapFallback(context => Replies.WriteAsync(context, StatusCodes.Status404NotFound, NotFoundReply));
    }

    /// <summary>
    /// Which overload applies follows from the handler's return type: a JsonObject is wrapped as a
    /// reply body here, while SpinAsync and HistoryAsync return a body of their own and bind to the
    /// other one.
    /// </summary>
    private void MapGame(IEndpointRouteBuilder routes, string path, Func<RequestParameters, Task<JsonObject>> handler, bool postAllowed) =>
        MapGame(routes, path, async parameters => Replies.Body(await handler(parameters).ConfigureAwait(false)), postAllowed);

    /// <summary>
    /// POST is mapped even for routes that refuse it, so that HandleAsync answers with a 405 in the
    /// game's own reply form.
    /// </summary>
    private void MapGame(IEndpointRouteBuilder routes, string path, Func<RequestParameters, Task<IReplyBody>> handler, bool postAllowed) =>
        routes.MapMethods(path, [HttpMethods.Get, HttpMethods.Post], context => HandleAsync(context, handler, postAllowed));

    /// <summary>
    /// The response is written only after the handler has finished, so a refusal thrown halfway can
    /// still choose the status and body. Cancellation is not caught here and passes on to the host.
    /// </summary>
    private async Task HandleAsync(HttpContext context, Func<RequestParameters, Task<IReplyBody>> handler, bool postAllowed)
    {
        var request = context.Request;
        try
        {
            RequestParameters parameters;
            if (HttpMethods.IsGet(request.Method))
                parameters = RequestParameters.FromSignedQuery(request, signing);
            else
            {
                // The form is read before the method is refused, because the refusal echoes the
                // request id found in it.
                parameters = await RequestParameters.FromFormAsync(request).ConfigureAwait(false);
                if (!postAllowed)
                    throw new GameRequestException(StatusCodes.Status405MethodNotAllowed, "method_not_allowed", request.Path + " takes only a signed GET", parameters.ReqId);
            }
            var reply = await handler(parameters).ConfigureAwait(false);
            await Replies.WriteAsync(context, StatusCodes.Status200OK, reply).ConfigureAwait(false);
        }
        catch (GameRequestException refused)
        {
            log.LogInformation("refused {Method} {Path}: {Code}, {Reason}", request.Method, request.Path.Value, refused.Code, refused.Message);
            var reply = Replies.Failure(refused.ReqId, refused.Code, refused.Message, refused.Extra);
            await Replies.WriteAsync(context, refused.Status, reply).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            log.LogError(e, "failed {Method} {Path}", request.Method, request.Path.Value);
            // Once the response has started, its status and headers can't change, so the failure
            // is then only logged. The parameters are out of scope here, hence the null id, and
            // the exception's text goes to the log, not to the client.
            if (!context.Response.HasStarted)
                await Replies.WriteAsync(context, StatusCodes.Status500InternalServerError, Replies.Failure(null, "server_error", "the server failed on this request", null)).ConfigureAwait(false);
        }
    }

    private async Task<JsonObject> LoginAsync(RequestParameters parameters)
    {
        var deviceId = parameters.Require("deviceId", 128);
        // The start balance is passed on every login because only the store finds out whether the
        // device is new. The token it returns is what later requests present to PlayerOfAsync.
        var login = await database.LoginAsync(deviceId, options.StartBalance, clock.GetUtcNow()).ConfigureAwait(false);
        log.LogInformation("guest login of player {Player}{New}", login.PlayerId, login.IsNew ? " (new)" : "");
        var reply = Replies.Success(parameters);
        reply["playerId"] = login.PlayerId;
        reply["deviceId"] = deviceId;
        reply["token"] = login.Token;
        reply["balance"] = login.Balance;
        reply["isNew"] = login.IsNew;
        return reply;
    }

    /// <summary>Links the session's guest player to the social account whose access token is given,
    /// once the Graph service has said whose it is; the reply's session is of the account's player.</summary>
    private async Task<JsonObject> LinkAsync(RequestParameters parameters)
    {
        // The session is checked before the social network is asked, so an unknown token costs no
        // outside call.
        var guest = await PlayerOfAsync(parameters).ConfigureAwait(false);
        var accessToken = parameters.Require("accessToken", 1024);
        if (!socialCheck.CanCheck)
            throw new GameRequestException(StatusCodes.Status200OK, "social_unavailable", "this server links no social accounts", parameters.ReqId);
        string? socialId;
        string problem;
        try
        {
            (socialId, problem) = await socialCheck.CheckAsync(accessToken, CancellationToken.None).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            // HttpClient reports a timeout as TaskCanceledException. Left uncaught, it would slip
            // past HandleAsync's last handler, which lets cancellations through, and the client
            // would get no game reply.
            log.LogWarning("the social token check failed: {Reason}", e.Message);
            throw new GameRequestException(StatusCodes.Status200OK, "social_unavailable", "the social network cannot be reached; try again later", parameters.ReqId);
        }
        // A null id means the check was completed but named no account, unlike the unreachable
        // case above. Nothing has been stored up to this point.
        if (socialId is null)
            throw new GameRequestException(StatusCodes.Status200OK, "social_token_invalid", "the social network does not know this login: " + problem, parameters.ReqId);
        // The network name is part of the key of a stored link, so changing this text would leave
        // existing links unfound. The player returned may differ from the guest, so the reply
        // takes id, token and balance from the link.
        var link = await database.LinkSocialAsync(guest, "facebook", socialId, options.StartBalance, clock.GetUtcNow()).ConfigureAwait(false);
        log.LogInformation("social account {Social} plays as player {Player} ({Kind})", socialId, link.PlayerId, link.Kind);
        var reply = Replies.Success(parameters);
        reply["playerId"] = link.PlayerId;
        reply["socialId"] = socialId;
        reply["token"] = link.Token;
        reply["balance"] = link.Balance;
        reply["linked"] = link.Kind switch { Data.LinkKind.Existing => "existing", Data.LinkKind.Linked => "linked", _ => "new" };
        return reply;
    }

    private async Task<JsonObject> BalanceAsync(RequestParameters parameters)
    {
        var player = await PlayerOfAsync(parameters).ConfigureAwait(false);
        var reply = Replies.Success(parameters);
        reply["balance"] = await database.GetBalanceAsync(player).ConfigureAwait(false);
        return reply;
    }

    // the route played most is written straight out, without a tree of nodes per reply
    private async Task<IReplyBody> SpinAsync(RequestParameters parameters)
    {
        var player = await PlayerOfAsync(parameters).ConfigureAwait(false);
        var bet = parameters.RequireInteger("bet", 1, options.MaxBet);
        // The store calls these functions as part of the play, so the draw belongs to the same
        // step as the bet and the payment. With a bet of 50 and a multiplier of 4 the win is 200:
        // a balance of 1000 goes to 950, then 1150. The XP equals the bet and must agree with
        // "xpPerCoin" in the paytable.
        var play = await database.PlayAsync(
            player, "spin", bet,
            () => SlotMachine.Spin(random),
            outcome => outcome.Multiplier * bet,
            outcome => string.Join(' ', outcome.Stops.Select(s => Symbols.All[s])),
            xp: bet,
            clock.GetUtcNow()).ConfigureAwait(false);
        var outcome = Accepted(parameters, play, bet);
        if (play.LevelUp is { } up)
            log.LogInformation("player {Player} reached level {Level}, paid {Reward}", player, up.Level, up.Reward);
        return new SpinReply(parameters.ReqId, bet, play.Win, play.Balance, outcome, Levels.Standing(play.Xp), play.LevelUp);
    }

    private async Task<JsonObject> ScratchAsync(RequestParameters parameters)
    {
        var player = await PlayerOfAsync(parameters).ConfigureAwait(false);
        var bet = parameters.RequireInteger("bet", 1, options.MaxBet);
        // Works like a spin, but with 0 XP a card cannot raise the level, so the reply has no
        // level members.
        var play = await database.PlayAsync(
            player, "scratch", bet,
            () => ScratchCard.Draw(random),
            outcome => outcome.Multiplier * bet,
            outcome => string.Join(' ', outcome.Cells.Select(s => Symbols.All[s])),
            xp: 0,
            clock.GetUtcNow()).ConfigureAwait(false);
        var outcome = Accepted(parameters, play, bet);
        var reply = Replies.Success(parameters);
        reply["bet"] = bet;
        reply["win"] = play.Win;
        reply["balance"] = play.Balance;
        // The test is for null, not for zero: symbol index 0 is a prize like the others, and a
        // card without a prize sends a JSON null.
        reply["prize"] = outcome.PrizeSymbol is { } prize ? Symbols.All[prize] : null;
        reply["cells"] = new JsonArray(outcome.Cells.Select(s => (JsonNode?)Symbols.All[s]).ToArray());
        return reply;
    }

    private async Task<JsonObject> RewardAsync(RequestParameters parameters)
    {
        var player = await PlayerOfAsync(parameters).ConfigureAwait(false);
        var kind = parameters.Require("kind", 16);
        // An unknown kind is refused before the store is touched. The kind is also the text claims
        // are counted under, and ProgressAsync reads "daily" by the same name.
        var (amount, perDay) = kind switch
        {
            "daily" => (options.DailyReward, 1),
            "ad" => (options.AdReward, options.AdRewardsPerDay),
            _ => throw parameters.Malformed("parameter \"kind\" must be daily or ad"),
        };
        // One reading of the clock serves both the claim and the countdown, so a request around
        // UTC midnight cannot mix two days.
        var now = clock.GetUtcNow();
        var reward = await database.ClaimRewardAsync(player, kind, amount, perDay, now).ConfigureAwait(false);
        var remaining = perDay - reward.UsedToday;
        if (reward.Status == RewardStatus.NotAvailable)
        {
            // The remainder is written as 0, not computed: if the limit were lowered from 5 to 3
            // after 5 claims, the subtraction would give -2.
            var extra = new JsonObject { ["kind"] = kind, ["balance"] = reward.Balance, ["remainingToday"] = 0 };
            AddNext(extra, now, 0);
            throw new GameRequestException(StatusCodes.Status200OK, "reward_not_available", "no more " + kind + " rewards today", parameters.ReqId) { Extra = extra };
        }
        var reply = Replies.Success(parameters);
        reply["kind"] = kind;
        reply["amount"] = amount;
        reply["balance"] = reward.Balance;
        reply["remainingToday"] = remaining;
        AddNext(reply, now, remaining);
        return reply;
    }

    // the player is the session's: no parameter names another player's ledger
    private async Task<IReplyBody> HistoryAsync(RequestParameters parameters)
    {
        var player = await PlayerOfAsync(parameters).ConfigureAwait(false);
        var count = parameters.Optional("count") is null ? HistoryReply.DefaultCount : parameters.RequireInteger("count", 1, HistoryReply.MaxCount);
        // Without "before" the reading starts from the Newest bound, which is also the largest
        // value accepted. The cast of the count below relies on MaxCount fitting an int.
        var before = parameters.Optional("before") is null ? HistoryReply.Newest : parameters.RequireInteger("before", 0, HistoryReply.Newest);
        var page = await database.ReadLedgerAsync(player, before, (int)count).ConfigureAwait(false);
        return new HistoryReply(parameters.ReqId, page);
    }

    /// <summary>
    /// Gives the player id of the session or throws, so callers can use the result unchecked.
    /// </summary>
    private async ValueTask<long> PlayerOfAsync(RequestParameters parameters)
    {
        var token = parameters.Require("token");
        return await database.FindPlayerAsync(token).ConfigureAwait(false)
            ?? throw new GameRequestException(StatusCodes.Status200OK, "unknown_token", "no session has this token; log in again", parameters.ReqId);
    }

    /// <summary>
    /// Returns an outcome that is not null, or throws the refusal; call it before using the win. A
    /// bet of 50 against a balance of 30 sends back both numbers, so the client can correct what it
    /// shows.
    /// </summary>
    private static TOutcome Accepted<TOutcome>(RequestParameters parameters, PlayResult<TOutcome> play, long bet)
    {
        if (play.Status == PlayStatus.InsufficientBalance || play.Outcome is null)
        {
            throw new GameRequestException(StatusCodes.Status200OK, "insufficient_balance", "the bet of " + bet + " is more than the balance", parameters.ReqId)
            {
                Extra = new JsonObject { ["bet"] = bet, ["balance"] = play.Balance },
            };
        }
        return play.Outcome;
    }

    /// <summary>
    /// Static, because a field initializer calls it before the instance is ready.
    /// </summary>
    private static JsonObject PaytableJson()
    {
        var pays = new JsonObject();
        // The position in Symbols.All is the symbol's number in the paytable and the scratch
        // multipliers too, so reordering one list alone would attach pays to the wrong names. Each
        // array holds the pays for 3, 4 and 5, in that order.
        for (var symbol = 0; symbol < Symbols.All.Count; symbol++)
            pays[Symbols.All[symbol]] = new JsonArray(Paytable.Pay(symbol, 3), Paytable.Pay(symbol, 4), Paytable.Pay(symbol, 5));
        var scratch = new JsonObject();
        for (var symbol = 0; symbol < Symbols.All.Count; symbol++)
            scratch[Symbols.All[symbol]] = ScratchCard.Multipliers[symbol];
        // A JSON node can have only one parent, so each list is made of fresh nodes. The return is
        // rounded to six decimals: 0.9512345678 would be sent as 0.951235.
        return new JsonObject
        {
            ["ok"] = true,
            ["symbols"] = new JsonArray(Symbols.All.Select(s => (JsonNode?)s).ToArray()),
            ["wild"] = Symbols.Wild,
            ["reels"] = Paytable.Reels,
            ["linePays"] = pays,
            ["scratchPrizes"] = scratch,
            ["weights"] = new JsonArray(Paytable.Weights.Select(w => (JsonNode?)w).ToArray()),
            ["return"] = Math.Round(MachineReturn.Expected, 6),
            ["xpPerCoin"] = 1,
        };
    }
}
