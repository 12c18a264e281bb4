using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Orvanta.Server.Update;

namespace Orvanta.Server.Tests;

public sealed class UpdateServerTests : IDisposable
{
    private const string Secret = "outside the update folder";

    private readonly TempFolder _folder = new();
    private readonly string _data;
    private readonly string _files;

    public UpdateServerTests()
    {
        _data = _folder.Sub("data");
        _files = _folder.Sub("files");
        Directory.CreateDirectory(Path.Combine(_files, "lua"));
        File.WriteAllText(Path.Combine(_folder.Path, "outside.txt"), Secret);
        File.WriteAllText(Path.Combine(_files, "files.txt"), "lua/lua.unity3d|0123\n");
        File.WriteAllBytes(Path.Combine(_files, "lua", "lua.unity3d"), Enumerable.Range(0, 70_000).Select(i => (byte)(i * 31)).ToArray());
    }

    public void Dispose() => _folder.Dispose();

    private Task<RunningServer> StartAsync() =>
        OrvantaServer.StartAsync(GameServerFixture.Options(_data, updateDirectory: _files));

    /// <summary>Trusts exactly the certificate with this SHA-256, as a client that pins it does; normal validation stays on for every other.</summary>
    private static HttpClient PinnedClient(string sha256) =>
        new(new HttpClientHandler
        {
            ServerCertificateCustomValidationCallback = (_, certificate, _, errors) =>
                errors == SslPolicyErrors.None
                || (certificate is not null && string.Equals(certificate.GetCertHashString(HashAlgorithmName.SHA256), sha256, StringComparison.OrdinalIgnoreCase)),
        });

    [Fact]
    public async Task Files_are_served_over_https_to_a_client_that_pins_the_certificate()
    {
        await using var server = await StartAsync();
        using var pinned = PinnedClient(server.CertificateSha256!);
        using var unpinned = new HttpClient();
        var bundle = new Uri(server.UpdateUrl!, "lua/lua.unity3d?v=20260723050412");

        using var response = await pinned.GetAsync(bundle);
        var bytes = await response.Content.ReadAsByteArrayAsync();
        var list = await pinned.GetStringAsync(new Uri(server.UpdateUrl!, "files.txt?v=1"));

        Assert.Equal("https", server.UpdateUrl!.Scheme);
        Assert.EndsWith("/orvanta/NewTest/StreamingAssets/", server.UpdateUrl.AbsolutePath, StringComparison.Ordinal);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(File.ReadAllBytes(Path.Combine(_files, "lua", "lua.unity3d")), bytes);
        Assert.Equal(bytes.Length, response.Content.Headers.ContentLength);
        Assert.Equal("lua/lua.unity3d|0123\n", list);
        await Assert.ThrowsAsync<HttpRequestException>(() => unpinned.GetAsync(bundle));
        using var wrongPin = PinnedClient(new string('0', 64));
        await Assert.ThrowsAsync<HttpRequestException>(() => wrongPin.GetAsync(bundle));
    }

    [Theory]
    [InlineData("/orvanta/NewTest/StreamingAssets/../../../outside.txt")]
    [InlineData("/orvanta/NewTest/StreamingAssets/lua/../../outside.txt")]
    [InlineData("/orvanta/NewTest/StreamingAssets/%2e%2e/outside.txt")]
    [InlineData("/orvanta/NewTest/StreamingAssets/..%2foutside.txt")]
    [InlineData("/orvanta/NewTest/StreamingAssets/..%5coutside.txt")]
    [InlineData("/orvanta/NewTest/StreamingAssets//outside.txt")]
    [InlineData("/orvanta/NewTest/StreamingAssets/missing.txt")]
    public async Task Nothing_outside_the_folder_is_served(string rawPath)
    {
        await using var server = await StartAsync();

        // written by hand: an HTTP client would tidy the path before sending it
        var (status, body) = await RawGetAsync(server, rawPath);

        Assert.NotEqual(200, status);
        Assert.DoesNotContain(Secret, body, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_certificate_is_made_once_reused_and_replaced_when_damaged()
    {
        string first;
        await using (var server = await StartAsync())
            first = server.CertificateSha256!;
        string second;
        await using (var server = await StartAsync())
            second = server.CertificateSha256!;
        File.WriteAllBytes(Path.Combine(_data, UpdateCertificate.FileName), [1, 2, 3]);
        await using var replaced = await StartAsync();
        using var pinned = PinnedClient(replaced.CertificateSha256!);

        Assert.Equal(first, second);
        Assert.Matches("^[0-9A-F]{64}$", first);
        Assert.NotEqual(first, replaced.CertificateSha256);
        Assert.Equal("lua/lua.unity3d|0123\n", await pinned.GetStringAsync(new Uri(replaced.UpdateUrl!, "files.txt")));
        using var certificate = X509CertificateLoader.LoadPkcs12FromFile(Path.Combine(_data, UpdateCertificate.FileName), null);
        var names = certificate.Extensions.OfType<X509SubjectAlternativeNameExtension>().Single();
        Assert.Contains("localhost", names.EnumerateDnsNames());
        Assert.Contains(IPAddress.Loopback, names.EnumerateIPAddresses());
    }

    private static async Task<(int Status, string Body)> RawGetAsync(RunningServer server, string rawPath)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(server.UpdateUrl!.Host, server.UpdateUrl.Port);
        await using var tls = new SslStream(tcp.GetStream(), false, (_, certificate, _, _) =>
            certificate is not null && certificate.GetCertHashString(HashAlgorithmName.SHA256) == server.CertificateSha256);
        await tls.AuthenticateAsClientAsync(new SslClientAuthenticationOptions
        {
            TargetHost = "localhost",
            ApplicationProtocols = [SslApplicationProtocol.Http11],
        });
        await tls.WriteAsync(Encoding.ASCII.GetBytes("GET " + rawPath + " HTTP/1.1\r\nHost: localhost\r\nConnection: close\r\n\r\n"));
        using var reader = new StreamReader(tls, Encoding.UTF8);
        var reply = await reader.ReadToEndAsync();
        var statusLine = reply[..reply.IndexOf('\r', StringComparison.Ordinal)];
        return (int.Parse(statusLine.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture), reply);
    }
}
