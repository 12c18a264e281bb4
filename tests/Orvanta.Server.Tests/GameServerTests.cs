/*
 * Drives a running game server over HTTP and checks the status, the JSON body and the coins left
 * after each kind of call. The cases live in a generic abstract class, and the two sealed classes
 * at the end bind it to a fixture, so xUnit runs them once on SQLite and once on PostgreSQL. The
 * cases of one class share that fixture's server, store, clock and log. A test that needs a player
 * therefore logs in with a device id of its own, and takes the token from that login into its
 * later calls. A device id used by two tests would carry one test's coins and daily rewards into
 * the other.
 */
using System.Net;
using System.Text.Json;
using Orvanta.Contracts;
using Orvanta.Server.Game;

namespace Orvanta.Server.Tests;

/// <summary>
/// How a spin request departs from what was signed. A new value needs its own arm in the switch of
/// the forgery test, because the default arm sends a correctly signed request.
/// </summary>
public enum Forgery { ChangedParameter, MissingHeader, WrongKey, AddedParameter }

/// <summary>The cases run once per store, the stores listed at the end of the file.</summary>
public abstract class GameServerTests<TFixture>(TFixture server) : IClassFixture<TFixture>
    where TFixture : GameServerFixture
{
    private GameClient Client => server.Client;

    /// <summary>
    /// The second login sends the same two names in the other order and must still be accepted. The
    /// device id alone decides the player: the id stays the same, isNew turns false, and only the
    /// session token is a fresh one.
    /// </summary>
    [Fact]
    public async Task Signed_guest_login_makes_one_player_per_device_and_echoes_reqId()
    {
        var (status, first) = await Client.GetAsync("/api/login", ("reqId", "7"), ("deviceId", "device-login"));
        var (_, again) = await Client.GetAsync("/api/login", ("deviceId", "device-login"), ("reqId", "8"));

        Assert.Equal(HttpStatusCode.OK, status);
        // Sent as the text "7" but read back as a JSON number; GetInt32 throws if the server
        // echoes it as a string.
        Assert.Equal(7, first.GetProperty("reqId").GetInt32());
        Assert.True(first.GetProperty("ok").GetBoolean());
        Assert.True(first.GetProperty("isNew").GetBoolean());
        // Holds only while no other test of the class logs in with this device id.
        Assert.Equal(GameServerFixture.StartBalance, first.GetProperty("balance").GetInt64());
        Assert.Equal(8, again.GetProperty("reqId").GetInt32());
        Assert.False(again.GetProperty("isNew").GetBoolean());
        Assert.Equal(first.GetProperty("playerId").GetInt64(), again.GetProperty("playerId").GetInt64());
        Assert.NotEqual(first.GetProperty("token").GetString(), again.GetProperty("token").GetString());
    }

    /// <summary>
    /// Each case sends a spin whose signature is missing or does not fit, and expects 401, the
    /// echoed reqId and an untouched balance.
    /// </summary>
    [Theory]
    [InlineData(Forgery.ChangedParameter, "bad_signature")]
    [InlineData(Forgery.AddedParameter, "bad_signature")]
    [InlineData(Forgery.MissingHeader, "missing_signature")]
    [InlineData(Forgery.WrongKey, "bad_signature")]
    public async Task Requests_not_signed_with_the_key_are_refused(Forgery forgery, string error)
    {
        // The case's name is part of the device id, so each of the four has its own player, still
        // at the start balance when it is checked at the end.
        var (token, _) = await Client.LoginAsync("device-forgery-" + forgery);
        (string, string)[] signedFor = [("reqId", "31"), ("token", token), ("bet", "1")];
        // Shares the alphabet with the real settings, so the key is the only difference the server
        // can object to.
        var impostor = new GameClient(server.Http, server.Server.GameUrl) { Signing = new SigningSettings("ImpostorKey0123456789abcdefABC", TestSigning.Alphabet) };
        // Signs reqId, token and bet=1. ChangedParameter reuses this signature for bet=100, and
        // AddedParameter for the same three values plus extra=1.
        var signature = RequestSigning.Sign(signedFor.Select(p => new KeyValuePair<string, string?>(p.Item1, p.Item2)).ToList(), TestSigning.Settings);
        using var request = forgery switch
        {
            Forgery.ChangedParameter => Client.SignedRequest("/api/spin", [("reqId", "31"), ("token", token), ("bet", "100")], signature),
            Forgery.AddedParameter => Client.SignedRequest("/api/spin", [.. signedFor, ("extra", "1")], signature),
            Forgery.WrongKey => impostor.SignedRequest("/api/spin", signedFor),
            _ => Client.SignedRequest("/api/spin", signedFor),
        };
        // MissingHeader came through the default arm with a good signature; taking the header off
        // leaves its absence as the only fault.
        if (forgery == Forgery.MissingHeader)
            request.Headers.Remove(RequestParameters.SignatureHeader);

        using var response = await server.Http.SendAsync(request);
        var (status, body) = await GameClient.ReadAsync(response);

        Assert.Equal(HttpStatusCode.Unauthorized, status);
        Assert.Equal(error, body.GetProperty("error").GetString());
        Assert.Equal(31, body.GetProperty("reqId").GetInt32());
        // The refused spin must not have reached the game: the player still holds all the coins
        // they started with.
        var (_, balance) = await Client.GetAsync("/api/balance", ("token", token));
        Assert.Equal(GameServerFixture.StartBalance, balance.GetProperty("balance").GetInt64());
    }

    /// <summary>
    /// The device id holds characters that mean something in a query (&amp;, +, =, %, /), a space
    /// and a letter outside ASCII. Unencoded, it would be cut at the &amp; or decoded to other
    /// text, and the echoed deviceId would differ.
    /// </summary>
    [Fact]
    public async Task Encoded_values_reach_the_server_intact_and_the_key_is_never_logged()
    {
        const string device = "a&b c+d=e%f/ü";

        var (status, body) = await Client.GetAsync("/api/login", ("reqId", "2"), ("deviceId", device));
        // A well-encoded login with a fixed text as its signature, sent so that the server has a
        // refusal to log.
        using var forged = Client.SignedRequest("/api/login", [("reqId", "3"), ("deviceId", device)], signature: "P5QQQS7Y5151VRRSQXQXU09UWWYUQ3XU");
        using var refused = await server.Http.SendAsync(forged);

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(device, body.GetProperty("deviceId").GetString());
        Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
        Assert.DoesNotContain(server.Log.Lines, line => line.Contains(TestSigning.Key, StringComparison.Ordinal));
        // Finding the refusal proves that the log does capture the server's lines, so the search
        // for the key above cannot pass merely because nothing was logged.
        Assert.Contains(server.Log.Lines, line => line.Contains("bad_signature", StringComparison.Ordinal));
    }

    /// <summary>
    /// These requests carry a fitting signature, so the expected answer is 400 "malformed" and not
    /// the 401 of a forged one. The limit lies between 1000, which the overdraft test plays, and
    /// the 1001 refused here.
    /// </summary>
    [Theory]
    [InlineData("twice", "bet=1&bet=1")]
    [InlineData("not a number", "bet=ten")]
    [InlineData("zero", "bet=0")]
    [InlineData("above the largest bet", "bet=1001")]
    [InlineData("missing", "")]
    [InlineData("only the unsigned value sk", "bet=sk")]
    [InlineData("a trailing NUL", "bet=5\0")]
    [InlineData("a plus sign", "bet=+5")]
    [InlineData("a space", "bet=5 ")]
    public async Task Malformed_bets_are_refused_with_a_json_error(string why, string bet)
    {
        var (token, _) = await Client.LoginAsync("device-malformed-" + why);
        var parameters = new List<(string, string)> { ("reqId", "5"), ("token", token) };
        // "bet=1&bet=1" gives two pairs and the empty text gives none, which is the missing bet.
        // Each part needs an "=", or the index 1 throws. Nothing is trimmed, so "5 " keeps its
        // space.
        parameters.AddRange(bet.Split('&', StringSplitOptions.RemoveEmptyEntries).Select(p => (p.Split('=')[0], p.Split('=')[1])));
        // a list with a key twice cannot be signed as a map, so sign its first pairs and send all
        var signature = bet.Contains('&', StringComparison.Ordinal)
            ? RequestSigning.Sign(parameters.Take(3).Select(p => new KeyValuePair<string, string?>(p.Item1, p.Item2)).ToList(), TestSigning.Settings)
            : null;

        // With a null signature the client signs the parameters itself, as in the other tests;
        // only the doubled bet brings its own.
        using var request = Client.SignedRequest("/api/spin", [.. parameters], signature);
        using var response = await server.Http.SendAsync(request);
        var (status, body) = await GameClient.ReadAsync(response);

        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal("malformed", body.GetProperty("error").GetString());
        Assert.Equal(5, body.GetProperty("reqId").GetInt32());
        Assert.False(body.GetProperty("ok").GetBoolean());
    }

    /// <summary>
    /// Plays 30 spins and recomputes each from the symbols in the reply, so what the reels show,
    /// what is paid and what is stored must agree.
    /// </summary>
    [Fact]
    public async Task A_spin_takes_the_bet_pays_the_win_and_names_five_stop_symbols()
    {
        var (token, start) = await Client.LoginAsync("device-spin");
        // A running tally of bets and wins only. The spins stake 30 x 10 = 300 of the 1,000 start
        // coins, so none can fail for lack of coins. A level reward would upset the tally, so
        // raise the bet or the count with care.
        var balance = start;
        for (var spin = 0; spin < 30; spin++)
        {
            var (status, body) = await Client.GetAsync("/api/spin", ("reqId", spin.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("token", token), ("bet", "10"));

            Assert.Equal(HttpStatusCode.OK, status);
            Assert.Equal(spin, body.GetProperty("reqId").GetInt32());
            var reels = body.GetProperty("reels").EnumerateArray().ToArray();
            Assert.Equal(5, reels.Length);
            // Turns each symbol's name into its index in Symbols.All, the form Evaluate takes. An
            // unknown name becomes -1, which is ruled out before the call.
            var stops = reels.Select(r => Symbols.All.ToList().IndexOf(r.GetProperty("symbol").GetString()!)).ToArray();
            Assert.DoesNotContain(-1, stops);
            // The expectation comes from SlotMachine itself, so this checks that the reply follows
            // the rules and does not pin the pay table.
            var expected = SlotMachine.Evaluate(stops);
            Assert.Equal(expected.Multiplier * 10, body.GetProperty("win").GetInt64());
            // Hits must run from the first reel without a gap: with 3 winning reels the flags are
            // true, true, true, false, false.
            Assert.Equal(reels.Select((_, i) => i < expected.WinningReels), reels.Select(r => r.GetProperty("hit").GetBoolean()));
            balance = balance - 10 + body.GetProperty("win").GetInt64();
            Assert.Equal(balance, body.GetProperty("balance").GetInt64());
        }
        var (_, stored) = await Client.GetAsync("/api/balance", ("token", token));
        Assert.Equal(balance, stored.GetProperty("balance").GetInt64());
    }

    [Fact]
    public async Task A_bet_above_the_balance_is_refused_and_the_balance_kept()
    {
        var (token, start) = await Client.LoginAsync("device-overdraft");

        // Stakes the whole start balance, which is still allowed; only a bet above the balance is
        // refused.
        var (status, body) = await Client.GetAsync("/api/spin", ("reqId", "9"), ("token", token), ("bet", "1000"));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.True(body.GetProperty("ok").GetBoolean());
        var spun = body.GetProperty("balance").GetInt64();
        // a bet of 1,000 reaches level 2, whose reward comes after the spin's own balance
        var (_, held) = await Client.GetAsync("/api/balance", ("token", token));
        var left = held.GetProperty("balance").GetInt64();
        // One coin more than the player holds, the smallest bet that has to fail. It goes to the
        // scratch card, so the check is shown to cover more than spins.
        var (refusedStatus, refused) = await Client.GetAsync("/api/scratch", ("reqId", "10"), ("token", token), ("bet", (left + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)));

        Assert.Equal(start - 1000 + body.GetProperty("win").GetInt64(), spun);
        // Too few coins is an answer of the game, not a bad request: the status stays 200, while
        // ok is false and error names the reason.
        Assert.Equal(HttpStatusCode.OK, refusedStatus);
        Assert.False(refused.GetProperty("ok").GetBoolean());
        Assert.Equal("insufficient_balance", refused.GetProperty("error").GetString());
        Assert.Equal(left, refused.GetProperty("balance").GetInt64());
        Assert.Equal(10, refused.GetProperty("reqId").GetInt32());
    }

    [Fact]
    public async Task A_scratch_card_shows_exactly_the_prize_it_pays()
    {
        var (token, _) = await Client.LoginAsync("device-scratch");
        for (var card = 0; card < 20; card++)
        {
            var (status, body) = await Client.GetAsync("/api/scratch", ("token", token), ("bet", "5"));

            Assert.Equal(HttpStatusCode.OK, status);
            var cells = body.GetProperty("cells").EnumerateArray().Select(c => c.GetString()!).ToArray();
            Assert.Equal(9, cells.Length);
            // Groups with three or more cells, so that a losing card with a triple, or a winning
            // card with two, fails below.
            var triples = cells.GroupBy(c => c).Where(g => g.Count() >= 3).Select(g => g.Key).ToArray();
            var prize = body.GetProperty("prize");
            if (prize.ValueKind == JsonValueKind.Null)
            {
                Assert.Empty(triples);
                Assert.Equal(0, body.GetProperty("win").GetInt64());
            }
            else
            {
                Assert.Equal([prize.GetString()!], triples);
                // The group above also lets four or more through; this holds the prize to exactly
                // three cells.
                Assert.Equal(3, cells.Count(c => c == prize.GetString()));
                // Multipliers and Symbols.All run in parallel, so a symbol's index in one finds
                // its factor in the other. Reordering just one of them breaks this.
                var multiplier = ScratchCard.Multipliers[Symbols.All.ToList().IndexOf(prize.GetString()!)];
                Assert.Equal(5 * multiplier, body.GetProperty("win").GetInt64());
            }
        }
    }

    [Fact]
    public async Task Rewards_are_paid_up_to_their_daily_limit()
    {
        var (token, start) = await Client.LoginAsync("device-reward");

        var daily = await Client.GetAsync("/api/reward", ("token", token), ("kind", "daily"));
        var dailyAgain = await Client.GetAsync("/api/reward", ("token", token), ("kind", "daily"));
        // Awaited one after the other in the order written, so it must be the third that is
        // refused: the fixture allows two ad rewards a day.
        var ads = new[]
        {
            await Client.GetAsync("/api/reward", ("token", token), ("kind", "ad")),
            await Client.GetAsync("/api/reward", ("token", token), ("kind", "ad")),
            await Client.GetAsync("/api/reward", ("token", token), ("kind", "ad")),
        };

        Assert.Equal(start + 1000, daily.Body.GetProperty("balance").GetInt64());
        Assert.Equal("reward_not_available", dailyAgain.Body.GetProperty("error").GetString());
        Assert.Equal([true, true, false], ads.Select(a => a.Body.GetProperty("ok").GetBoolean()));
        Assert.Equal(0, ads[1].Body.GetProperty("remainingToday").GetInt32());
        var (_, balance) = await Client.GetAsync("/api/balance", ("token", token));
        // 1000 at the start + 1000 for the day + 2 x 200 for ads = 2400; the refused daily and ad
        // rewards add nothing.
        Assert.Equal(start + 1000 + 2 * 200, balance.GetProperty("balance").GetInt64());

        // the limits are per UTC day
        server.Clock.Advance(TimeSpan.FromHours(2));
        // The fixture's clock starts at 23:00 UTC, so two hours bring it to 01:00 of the next day.
        // The clock is shared and stays moved for the tests that run later.
        var nextDay = await Client.GetAsync("/api/reward", ("token", token), ("kind", "daily"));
        Assert.True(nextDay.Body.GetProperty("ok").GetBoolean());
    }

    [Fact]
    public async Task Form_posts_carry_json_texts_and_need_a_session_not_a_signature()
    {
        var (token, start) = await Client.LoginAsync("device-post");

        var spin = await Client.PostAsync("/api/spin", ("reqId", 12), ("token", token), ("bet", 3));
        var unknown = await Client.PostAsync("/api/balance", ("reqId", 13), ("token", "no-such-token"));
        // Login is where a token comes from, so a post has no session to show for it. It is
        // answered with 405, and the reqId is still read and echoed.
        var login = await Client.PostAsync("/api/login", ("reqId", 14), ("deviceId", "device-post"));

        Assert.Equal(HttpStatusCode.OK, spin.Status);
        Assert.Equal(12, spin.Body.GetProperty("reqId").GetInt32());
        Assert.Equal(start - 3 + spin.Body.GetProperty("win").GetInt64(), spin.Body.GetProperty("balance").GetInt64());
        Assert.Equal("unknown_token", unknown.Body.GetProperty("error").GetString());
        Assert.Equal(HttpStatusCode.MethodNotAllowed, login.Status);
        Assert.Equal(14, login.Body.GetProperty("reqId").GetInt32());
    }

    [Fact]
    public async Task A_form_post_larger_than_the_server_takes_is_refused_with_413()
    {
        // by hand: the server answers before the 40 MB have been sent, which an HTTP client reports as a broken send
        using var tcp = new System.Net.Sockets.TcpClient();
        await tcp.ConnectAsync(server.Server.GameUrl.Host, server.Server.GameUrl.Port);
        var stream = tcp.GetStream();
        // Announces 40 MB but sends only about 64 KB, so a server that waited for the whole body
        // would never reply. "Connection: close" makes the server end the stream, without which
        // ReadToEndAsync would go on waiting.
        var head = "POST /api/balance HTTP/1.1\r\nHost: localhost\r\nContent-Type: application/x-www-form-urlencoded\r\n"
            + "Content-Length: " + (40 * 1024 * 1024) + "\r\nConnection: close\r\n\r\nreqId=9&note=";
        await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(head + new string('x', 64 * 1024)));
        using var reader = new StreamReader(stream, System.Text.Encoding.UTF8);
        var reply = await reader.ReadToEndAsync();

        Assert.StartsWith("HTTP/1.1 413 ", reply, StringComparison.Ordinal);
        Assert.Contains("\"error\":\"too_large\"", reply, StringComparison.Ordinal);
    }

    /// <summary>
    /// Both requests go out without signature or token. Ping is compared as text, so the order of
    /// its properties and the lack of spaces count too.
    /// </summary>
    [Fact]
    public async Task Ping_is_a_fixed_reply_and_unknown_routes_a_json_404()
    {
        var ping = await server.Http.GetStringAsync(new Uri(server.Server.GameUrl, "/api/ping"));
        using var missing = await server.Http.GetAsync(new Uri(server.Server.GameUrl, "/api/nothing"));

        Assert.Equal("""{"ok":true,"server":"orvanta"}""", ping);
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
        Assert.Equal("not_found", (await GameClient.ReadAsync(missing)).Body.GetProperty("error").GetString());
    }
}

/// <summary>
/// The abstract class is not run by itself; this closes it over the fixture whose DatabaseAsync
/// gives null, which selects SQLite in the data folder.
/// </summary>
public sealed class GameServerTestsOnSqlite(GameServerFixture server) : GameServerTests<GameServerFixture>(server);

/// <summary>
/// Runs the same cases on a fixture that asks for a new database, so the device ids used on SQLite
/// meet an empty store here.
/// </summary>
public sealed class GameServerTestsOnPostgres(PostgresGameServerFixture server) : GameServerTests<PostgresGameServerFixture>(server);
