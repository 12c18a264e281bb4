using System.Net;
using System.Text.RegularExpressions;

namespace Orvanta.Server.Tests;

/// <summary>The documented nginx configuration (docs/nginx/orvanta.conf) in front of three
/// instances of the server program on one PostgreSQL database, and serving update files.</summary>
public sealed partial class NginxBalancerTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task Three_instances_behind_nginx_share_the_spins_and_outlive_a_killed_one()
    {
        var database = await PostgresTestServer.NewDatabaseAsync();
        var ports = Enumerable.Range(0, 3).Select(_ => LoopbackPort.Reserve()).ToArray();
        var instances = new List<ServerProcess>();
        try
        {
            foreach (var port in ports)
                instances.Add(await ServerProcess.StartAsync(ScaleOutLoadTests.ServerDll, _folder.Sub("instance" + port), database, port,
                    ScaleOutLoadTests.StartBalance, ScaleOutLoadTests.SigningEnvironment));
            await using var nginx = await OrvantaNginx.StartAsync(_folder.Sub("nginx"), ports, _folder.Sub("files"));
            using var load = new SpinLoad { Addresses = [nginx.GameUrl], Signing = TestSigning.Settings, Players = 300, Clients = 30, Rounds = 6 };
            await load.LoginAsync();
            var expected = 6 * (300 + 30);
            var spinning = load.SpinAsync();
            while (load.Acknowledged < expected / 3 && !spinning.IsCompleted)
                await Task.Delay(5);
            var served = Upstreams(nginx.GameLog);
            instances[0].Kill();
            await spinning;

            // all three took spins; after the kill only the spins in flight there, and those nginx
            // sent it before each worker left it out, failed, at most twice per device; the audit
            // below shows that no spin was sent twice
            Assert.Equal(ports.Order(), served.Order());
            // the access log names paths, never the session tokens in the queries
            Assert.DoesNotContain("token=", File.ReadAllText(nginx.GameLog), StringComparison.Ordinal);
            var failures = load.Failures.Sum();
            Assert.True(load.FailureReasons.Length == 0 || OnlyBadGateway().IsMatch(load.FailureReasons), load.FailureReasons);
            Assert.InRange(failures, 0, 2 * load.Clients);
            Assert.Equal(expected, load.Acknowledged + load.Refusals + failures);

            await LedgerAudit.AssertWholeAsync(database, load, ScaleOutLoadTests.StartBalance, noneUnacknowledged: false, live: nginx.GameUrl);

            // requests that are safe to repeat are sent on to a live instance: none fails
            using var http = new HttpClient();
            var client = new GameClient(http, nginx.GameUrl);
            var (token, _) = await client.LoginAsync("after-the-kill");
            for (var i = 0; i < 20; i++)
            {
                var (status, body) = await client.GetAsync("/api/balance", ("reqId", "9"), ("token", token));
                Assert.Equal(HttpStatusCode.OK, status);
                Assert.True(body.GetProperty("ok").GetBoolean());
            }
        }
        finally
        {
            foreach (var instance in instances)
                await instance.DisposeAsync();
        }
    }

    [Fact]
    public async Task The_update_files_are_served_over_https_and_only_them()
    {
        var files = _folder.Sub("files");
        File.WriteAllText(Path.Combine(files, "files.txt"), "lua/a.unity3d|0123\n");
        File.WriteAllText(Path.Combine(files, ".env"), "secret");
        Directory.CreateDirectory(Path.Combine(files, ".git"));
        File.WriteAllText(Path.Combine(files, ".git", "config"), "secret");
        var outside = Path.Combine(_folder.Path, "outside.txt");
        File.WriteAllText(outside, "secret");
        File.CreateSymbolicLink(Path.Combine(files, "link.txt"), outside);
        await using var nginx = await OrvantaNginx.StartAsync(_folder.Sub("nginx"), [1, 2, 3], files);

        using var handler = new HttpClientHandler
        {
            ServerCertificateCustomValidationCallback = (_, certificate, _, errors) => errors == System.Net.Security.SslPolicyErrors.None
                || (certificate is not null && certificate.GetCertHashString(System.Security.Cryptography.HashAlgorithmName.SHA256) == nginx.CertificateSha256),
        };
        using var http = new HttpClient(handler);
        var baseUrl = new Uri(nginx.UpdateServer, "/orvanta/NewTest/StreamingAssets/");
        using var list = await http.GetAsync(new Uri(baseUrl, "files.txt?v=20261224120000"));
        Assert.Equal(HttpStatusCode.OK, list.StatusCode);
        Assert.Equal("lua/a.unity3d|0123\n", await list.Content.ReadAsStringAsync());
        Assert.NotNull(list.Headers.ETag);

        using var part = new HttpRequestMessage(HttpMethod.Get, new Uri(baseUrl, "files.txt"));
        part.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(4, 8);
        using var partial = await http.SendAsync(part);
        Assert.Equal((HttpStatusCode.PartialContent, "a.uni"), (partial.StatusCode, await partial.Content.ReadAsStringAsync()));

        foreach (var hidden in new[] { ".env", ".git/config", "link.txt", "../outside.txt", "%2e%2e/outside.txt" })
        {
            using var refused = await http.GetAsync(baseUrl + hidden);
            Assert.True(refused.StatusCode is HttpStatusCode.NotFound or HttpStatusCode.Forbidden, hidden + ": " + refused.StatusCode);
            Assert.DoesNotContain("secret", await refused.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }
        using var post = await http.PostAsync(new Uri(baseUrl, "files.txt"), new StringContent("x"));
        Assert.Equal(HttpStatusCode.Forbidden, post.StatusCode);
    }

    /// <summary>The ports of the instances that served a game request so far.</summary>
    private static HashSet<int> Upstreams(string gameLog) =>
        [.. Upstream().Matches(File.ReadAllText(gameLog)).Select(m => int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture))];

    [GeneratedRegex(@" 127\.0\.0\.1:(\d+) 200 ")]
    private static partial Regex Upstream();

    [GeneratedRegex(@"^\d+ x status 502$")]
    private static partial Regex OnlyBadGateway();
}
