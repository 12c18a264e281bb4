using System.IO.Compression;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Orvanta.Contracts.Analytics;

namespace Orvanta.Server.Tests;

/// <summary>A stranger's attacks on a standalone server program, through the documented nginx
/// site where it serves them: the account takeover through the Graph stand-in's passwordless
/// login, the paths of the stand-ins, and the event bombs sent with the key every client ships.</summary>
public sealed class StrangerTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly HttpClient _http = new();

    public void Dispose()
    {
        _http.Dispose();
        _folder.Dispose();
    }

    private Task<ServerProcess> StartAsync(bool standIns, int port = 0) =>
        ServerProcess.StartAsync(ScaleOutLoadTests.ServerDll, _folder.Sub("instance" + port + standIns), database: null, port,
            ScaleOutLoadTests.StartBalance, ScaleOutLoadTests.SigningEnvironment, arguments: standIns ? ["--stand-ins"] : []);

    private async Task<HttpStatusCode> SendAsync(HttpMethod method, Uri url, HttpContent? content = null)
    {
        using var request = new HttpRequestMessage(method, url) { Content = content };
        using var response = await _http.SendAsync(request);
        return response.StatusCode;
    }

    private static FormUrlEncodedContent VictimLogin() => new(new Dictionary<string, string> { ["user_id"] = "10001", ["scope"] = "public_profile" });

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Through_the_documented_site_the_stand_ins_are_not_there_and_the_takeover_fails_at_its_first_step(bool standIns)
    {
        var port = LoopbackPort.Reserve();
        await using var instance = await StartAsync(standIns, port);
        // the one instance stands for all three of the site's
        await using var nginx = await OrvantaNginx.StartAsync(_folder.Sub("nginx"), [port, port, port], _folder.Sub("files"));

        var site = nginx.GameUrl;
        Assert.Equal(HttpStatusCode.NotFound, await SendAsync(HttpMethod.Post, new Uri(site, "/graph/v19.0/test_login"), VictimLogin()));
        Assert.Equal(HttpStatusCode.NotFound, await SendAsync(HttpMethod.Get, new Uri(site, "/graph/v19.0/debug_token?input_token=x&access_token=y")));
        Assert.Equal(HttpStatusCode.NotFound, await SendAsync(HttpMethod.Get, new Uri(site, "/analytics/")));
        Assert.Equal(HttpStatusCode.NotFound, await SendAsync(HttpMethod.Get, new Uri(site, "/analytics/figures.json")));
        Assert.Equal(HttpStatusCode.NotFound, await SendAsync(HttpMethod.Post, new Uri(site, "/mp/collect"), new StringContent("{}")));
        Assert.Equal(HttpStatusCode.NotFound, await SendAsync(HttpMethod.Post, new Uri(site, "/v2/" + AnalyticsKeys.GameKey + "/events"), new StringContent("[]")));
        Assert.Equal(HttpStatusCode.NotFound, await SendAsync(HttpMethod.Get, new Uri(site, "/ads/v1/ad?format=banner&unit=u")));
        Assert.Equal(HttpStatusCode.NotFound, await SendAsync(HttpMethod.Get, new Uri(site, "/ads/v1/click?ad=b-0000000000000000")));

        // the game itself plays through the site
        var (token, _) = await new GameClient(_http, site).LoginAsync("stranger-device");
        Assert.False(string.IsNullOrEmpty(token));

        // and the instance itself: with stand-ins the login is there (for this machine's tests), without it is not
        var straight = await SendAsync(HttpMethod.Post, new Uri(instance.GameUrl, "/graph/v19.0/test_login"), VictimLogin());
        Assert.Equal(standIns ? HttpStatusCode.OK : HttpStatusCode.NotFound, straight);
    }

    [Fact]
    public async Task A_server_without_stand_ins_links_no_account_on_a_token_nobody_checked()
    {
        await using var instance = await StartAsync(standIns: false);
        var client = new GameClient(_http, instance.GameUrl);
        var (guest, _) = await client.LoginAsync("stranger-link");

        var (status, refused) = await client.GetAsync("/api/link", ("reqId", "2"), ("token", guest), ("accessToken", "EAAOanything"));

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.False(refused.GetProperty("ok").GetBoolean());
        Assert.Equal("social_unavailable", refused.GetProperty("error").GetString());
        // nothing of the stand-ins was started: no collector store, no token key
        var data = _folder.Sub("instance0False");
        Assert.True(File.Exists(Path.Combine(data, "orvanta.db")));
        Assert.False(File.Exists(Path.Combine(data, "analytics.db")));
        Assert.False(File.Exists(Path.Combine(data, "graph-token.key")));
    }

    private static byte[] Gzip(byte[] plain)
    {
        using var buffer = new MemoryStream();
        using (var gzip = new GZipStream(buffer, CompressionLevel.SmallestSize))
            gzip.Write(plain);
        return buffer.ToArray();
    }

    private static byte[] EmptyEvents(int count)
    {
        var text = new StringBuilder(count * 3 + 2).Append('[');
        for (var i = 0; i < count; i++)
            text.Append(i == 0 ? "{}" : ",{}");
        return Encoding.ASCII.GetBytes(text.Append(']').ToString());
    }

    [Theory]
    [InlineData(100_000)]
    [InlineData(1_000_000)]
    public async Task An_event_bomb_signed_with_the_shipped_key_answers_4xx_at_once_and_the_server_stays_small(int events)
    {
        await using var instance = await StartAsync(standIns: true);
        var body = Gzip(EmptyEvents(events));
        Assert.InRange(body.Length, 1, 4_000);
        var url = new Uri(instance.GameUrl, "/v2/" + AnalyticsKeys.GameKey + "/events");

        // the first answer pays for compiling the route; the bombs after it are measured by the
        // processor time the server spent on each, which a machine busy with other tests leaves
        // alone where it stretches the wall clock
        var work = new List<TimeSpan>();
        for (var round = 0; round < 6; round++)
        {
            var content = new ByteArrayContent(body);
            content.Headers.ContentType = new("application/json");
            content.Headers.ContentEncoding.Add("gzip");
            using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = content };
            request.Headers.TryAddWithoutValidation("Authorization", Convert.ToBase64String(HMACSHA256.HashData(Encoding.UTF8.GetBytes(AnalyticsKeys.SecretKey), body)));
            var before = instance.ProcessorTime;
            using var response = await _http.SendAsync(request);
            var reply = await response.Content.ReadAsByteArrayAsync();
            if (round > 0)
                work.Add(instance.ProcessorTime - before);

            Assert.InRange((int)response.StatusCode, 400, 499);
            Assert.InRange(reply.Length, 0, 4_096);
        }
        // the middle of five, so that the runtime's own background work (tiering, a collection) does not decide it
        Assert.InRange(work.Order().ElementAt(2), TimeSpan.Zero, TimeSpan.FromMilliseconds(250));
        Assert.InRange(instance.MemoryBytes, 0, 300L * 1024 * 1024);
    }
}
