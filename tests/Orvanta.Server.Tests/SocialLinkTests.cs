using System.Net;
using System.Text.Json;

namespace Orvanta.Server.Tests;

/// <summary>Linking a social account to a guest player, checked with the Graph service: the same
/// account on another device plays with the same coins, and a login the network does not vouch
/// for links nothing.</summary>
public abstract class SocialLinkTests<TFixture>(TFixture server) : IClassFixture<TFixture>
    where TFixture : GameServerFixture
{
    private Task<string> SocialLoginAsync(string userId, string? expiresIn = null) => SocialLinkSteps.SocialLoginAsync(server, userId, expiresIn);

    private Task<JsonElement> LinkAsync(string sessionToken, string accessToken) => SocialLinkSteps.LinkAsync(server, sessionToken, accessToken);

    [Fact]
    public async Task TheSameAccountOnAnotherDeviceFindsTheSameCoins()
    {
        var (first, _) = await server.Client.LoginAsync("link-device-1");
        var linked = await LinkAsync(first, await SocialLoginAsync("10001"));
        Assert.Equal("linked", linked.GetProperty("linked").GetString());
        Assert.Equal("10001", linked.GetProperty("socialId").GetString());
        var (_, spin) = await server.Client.GetAsync("/api/spin", ("reqId", "4"), ("token", linked.GetProperty("token").GetString()!), ("bet", "10"));
        var balance = spin.GetProperty("balance").GetInt64();

        var (second, fresh) = await server.Client.LoginAsync("link-device-2");
        Assert.Equal(GameServerFixture.StartBalance, fresh);
        var again = await LinkAsync(second, await SocialLoginAsync("10001"));
        Assert.Equal("existing", again.GetProperty("linked").GetString());
        Assert.Equal(linked.GetProperty("playerId").GetInt64(), again.GetProperty("playerId").GetInt64());
        Assert.Equal(balance, again.GetProperty("balance").GetInt64());
        var (_, read) = await server.Client.GetAsync("/api/balance", ("reqId", "5"), ("token", again.GetProperty("token").GetString()!));
        Assert.Equal(balance, read.GetProperty("balance").GetInt64());

        // the first device's guest already plays as 10001: another account there starts afresh
        var other = await LinkAsync(first, await SocialLoginAsync("10004"));
        Assert.Equal("new", other.GetProperty("linked").GetString());
        Assert.NotEqual(linked.GetProperty("playerId").GetInt64(), other.GetProperty("playerId").GetInt64());
        Assert.Equal(GameServerFixture.StartBalance, other.GetProperty("balance").GetInt64());
    }

    [Theory]
    [InlineData("unknown", "10002")]
    [InlineData("expired", "10003")]
    public async Task ALoginTheNetworkDoesNotVouchForLinksNothing(string kind, string user)
    {
        var (guest, _) = await server.Client.LoginAsync("link-device-" + kind);
        var accessToken = kind == "expired" ? await SocialLoginAsync(user, expiresIn: "0") : "EAAOmade-up";

        var refused = await LinkAsync(guest, accessToken);
        Assert.False(refused.GetProperty("ok").GetBoolean());
        Assert.Equal("social_token_invalid", refused.GetProperty("error").GetString());

        // the account is still free: a good login links it to this guest
        var linked = await LinkAsync(guest, await SocialLoginAsync(user));
        Assert.Equal("linked", linked.GetProperty("linked").GetString());
    }
}

public sealed class SocialLinkTestsOnSqlite(GameServerFixture server) : SocialLinkTests<GameServerFixture>(server);

public sealed class SocialLinkTestsOnPostgres(PostgresGameServerFixture server) : SocialLinkTests<PostgresGameServerFixture>(server);

/// <summary>What a link never does, on a server of its own (its test users are all unlinked): move
/// a player that belongs to one account to another, or give one guest two accounts at once.</summary>
public abstract class SocialLinkGuardTests<TFixture>(TFixture server) : IClassFixture<TFixture>
    where TFixture : GameServerFixture
{
    private Task<string> SocialLoginAsync(string userId, string? expiresIn = null) => SocialLinkSteps.SocialLoginAsync(server, userId, expiresIn);

    private Task<JsonElement> LinkAsync(string sessionToken, string accessToken) => SocialLinkSteps.LinkAsync(server, sessionToken, accessToken);

    [Fact]
    public async Task APlayerThatBelongsToAnAccountIsNeverLinkedToASecondOne()
    {
        // the victim's device links its guest to the victim's account and plays
        var (victimGuest, _) = await server.Client.LoginAsync("victim-device");
        var victim = await LinkAsync(victimGuest, await SocialLoginAsync("10001"));
        var victimPlayer = victim.GetProperty("playerId").GetInt64();
        var (_, spin) = await server.Client.GetAsync("/api/spin", ("reqId", "4"), ("token", victim.GetProperty("token").GetString()!), ("bet", "10"));
        var victimBalance = spin.GetProperty("balance").GetInt64();

        // a stranger holding any session of the victim's player links an account of their own to it
        foreach (var session in new[] { victimGuest, victim.GetProperty("token").GetString()! })
        {
            var stranger = await LinkAsync(session, await SocialLoginAsync("10002"));
            Assert.NotEqual(victimPlayer, stranger.GetProperty("playerId").GetInt64());
            Assert.Equal(GameServerFixture.StartBalance, stranger.GetProperty("balance").GetInt64());
            var (_, theirs) = await server.Client.GetAsync("/api/history", ("reqId", "5"), ("token", stranger.GetProperty("token").GetString()!));
            Assert.DoesNotContain("spin", theirs.ToString(), StringComparison.Ordinal);
        }

        // the victim's account still plays as the victim's player, coins untouched
        var (other, _) = await server.Client.LoginAsync("victim-second-device");
        var again = await LinkAsync(other, await SocialLoginAsync("10001"));
        Assert.Equal((victimPlayer, victimBalance), (again.GetProperty("playerId").GetInt64(), again.GetProperty("balance").GetInt64()));
    }

    [Fact]
    public async Task TwoAccountsLinkedToOneGuestAtOnceGiveItOneAndTheOtherAPlayerOfItsOwn()
    {
        var (guest, _) = await server.Client.LoginAsync("link-race-device");
        var tokens = await Task.WhenAll(SocialLoginAsync("10004"), SocialLoginAsync("10005"));

        var links = await Task.WhenAll(tokens.Select(t => LinkAsync(guest, t)));

        Assert.All(links, l => Assert.True(l.GetProperty("ok").GetBoolean(), l.ToString()));
        Assert.Equal(["linked", "new"], links.Select(l => l.GetProperty("linked").GetString()).Order());
        Assert.NotEqual(links[0].GetProperty("playerId").GetInt64(), links[1].GetProperty("playerId").GetInt64());
    }
}

public sealed class SocialLinkGuardTestsOnSqlite(GameServerFixture server) : SocialLinkGuardTests<GameServerFixture>(server);

public sealed class SocialLinkGuardTestsOnPostgres(PostgresGameServerFixture server) : SocialLinkGuardTests<PostgresGameServerFixture>(server);

/// <summary>A server without stand-ins checks tokens with the Graph API and app secret it is
/// configured with, as a studio's server checks them with the real network's (here another
/// server's stand-in stands for that network).</summary>
public sealed class ConfiguredGraphLinkTests : IAsyncLifetime
{
    private const string Secret = "network-app-secret";
    private readonly TempFolder _folder = new();
    private readonly HttpClient _http = new();
    private RunningServer _network = null!;

    public async Task InitializeAsync()
        => _network = await OrvantaServer.StartAsync(new ServerOptions { StandIns = true, DataDirectory = _folder.Sub("network"), GraphAppSecret = Secret, ConfigureLogging = _ => { } });

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _network.DisposeAsync();
        _folder.Dispose();
    }

    private Task<RunningServer> GameServerAsync(string folder, string? secret) => OrvantaServer.StartAsync(new ServerOptions
    {
        DataDirectory = _folder.Sub(folder),
        GraphUrl = _network.GraphUrl,
        GraphAppSecret = secret,
        SigningKey = TestSigning.Key,
        SigningAlphabet = TestSigning.Alphabet,
        ConfigureLogging = _ => { },
    });

    [Theory]
    [InlineData(Secret, "linked")]
    [InlineData("not-the-app-secret", "social_unavailable")]
    [InlineData(null, "social_unavailable")]
    public async Task ALinkIsMadeOnlyOnTheWordOfTheConfiguredNetworkAskedWithTheAppsOwnSecret(string? secret, string outcome)
    {
        await using var game = await GameServerAsync("game-" + (secret ?? "none"), secret);
        var client = new GameClient(_http, game.GameUrl);
        using var login = await _http.PostAsync(new Uri(_network.GraphUrl, "test_login"),
            new FormUrlEncodedContent(new Dictionary<string, string> { ["user_id"] = "10003", ["scope"] = "public_profile" }));
        var accessToken = (await GameClient.ReadAsync(login)).Body.GetProperty("access_token").GetString()!;
        var (guest, _) = await client.LoginAsync("configured-graph-device");

        var (_, link) = await client.GetAsync("/api/link", ("reqId", "2"), ("token", guest), ("accessToken", accessToken));

        Assert.Equal(outcome, link.GetProperty(link.GetProperty("ok").GetBoolean() ? "linked" : "error").GetString());
        // the game server itself serves no Graph service of its own
        using var own = await _http.PostAsync(new Uri(game.GameUrl, "/graph/v19.0/test_login"), new FormUrlEncodedContent([]));
        Assert.Equal(HttpStatusCode.NotFound, own.StatusCode);
    }
}

/// <summary>The two steps every link test takes: a login with the local social network, and the link.</summary>
internal static class SocialLinkSteps
{
    public static async Task<string> SocialLoginAsync(GameServerFixture server, string userId, string? expiresIn = null)
    {
        var form = new Dictionary<string, string> { ["user_id"] = userId, ["scope"] = "public_profile,email" };
        if (expiresIn is not null)
            form["expires_in"] = expiresIn;
        using var response = await server.Http.PostAsync(new Uri(server.Server.GraphUrl, "test_login"), new FormUrlEncodedContent(form));
        return (await GameClient.ReadAsync(response)).Body.GetProperty("access_token").GetString()!;
    }

    public static async Task<JsonElement> LinkAsync(GameServerFixture server, string sessionToken, string accessToken)
    {
        var (status, body) = await server.Client.GetAsync("/api/link", ("reqId", "3"), ("token", sessionToken), ("accessToken", accessToken));
        Assert.Equal(HttpStatusCode.OK, status);
        return body;
    }
}
