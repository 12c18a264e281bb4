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
    /// <summary>
    /// Written into files that must not be served, so finding it anywhere in a reply means a leak.
    /// </summary>
    private const string Secret = "outside the update folder";

    /// <summary>
    /// xUnit builds a new instance for each test and each data row, so links and certificates do
    /// not carry over.
    /// </summary>
    private readonly TempFolder _folder = new();
    private readonly string _data;
    private readonly string _files;

    /// <summary>
    /// The data and files folders sit side by side with outside.txt in their parent, so a single
    /// ".." from the update folder reaches the secret.
    /// </summary>
    public UpdateServerTests()
    {
        _data = _folder.Sub("data");
        _files = _folder.Sub("files");
        Directory.CreateDirectory(Path.Combine(_files, "lua"));
        File.WriteAllText(Path.Combine(_folder.Path, "outside.txt"), Secret);
        File.WriteAllText(Path.Combine(_files, "files.txt"), "lua/lua.unity3d|0123\n");
        // The cast keeps the low byte: i = 9 gives 279, stored as 23. The 70,000 bytes are the
        // length the raw-request tests look for in Content-Length.
        File.WriteAllBytes(Path.Combine(_files, "lua", "lua.unity3d"), Enumerable.Range(0, 70_000).Select(i => (byte)(i * 31)).ToArray());
    }

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Every start in a test uses the same data folder, so a later server finds the certificate
    /// file an earlier one left.
    /// </summary>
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
        // The query plays no part in finding the file; the path alone names it.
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
        // Has the shape of a SHA-256 in hex but matches no certificate here, which shows that the
        // pin itself decides and not merely the presence of a callback.
        using var wrongPin = PinnedClient(new string('0', 64));
        await Assert.ThrowsAsync<HttpRequestException>(() => wrongPin.GetAsync(bundle));
    }

    // the two sides share one host: what one side serves must not answer on the other's port
    [Theory]
    [InlineData(true, "/orvanta/NewTest/StreamingAssets/files.txt", HttpStatusCode.OK)]
    [InlineData(true, "/api/ping", HttpStatusCode.NotFound)]
    [InlineData(true, "/api/paytable", HttpStatusCode.NotFound)]
    [InlineData(true, "/analytics/", HttpStatusCode.NotFound)]
    [InlineData(false, "/api/ping", HttpStatusCode.OK)]
    [InlineData(false, "/orvanta/NewTest/StreamingAssets/files.txt", HttpStatusCode.NotFound)]
    [InlineData(false, "/orvanta/NewTest/StreamingAssets/lua/lua.unity3d", HttpStatusCode.NotFound)]
    public async Task Each_port_answers_only_for_its_own_side(bool updatePort, string path, HttpStatusCode expected)
    {
        await using var server = await StartAsync();
        using var client = PinnedClient(server.CertificateSha256!);
        var origin = updatePort ? new Uri(server.UpdateUrl!.GetLeftPart(UriPartial.Authority)) : server.GameUrl;

        using var response = await client.GetAsync(new Uri(origin, path));

        Assert.Equal(expected, response.StatusCode);
    }

    /// <summary>
    /// The rows climb with plain dots, with encoded dots, with an encoded slash or backslash, and
    /// with a double slash that could be taken for a rooted path. The last is simply a name that
    /// does not exist.
    /// </summary>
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
        var (status, body) = await RawRequestAsync(server, "GET", rawPath);

        // The refusal's exact status is left open; only success is ruled out.
        Assert.NotEqual(200, status);
        Assert.DoesNotContain(Secret, body, StringComparison.Ordinal);
    }

    public static TheoryData<string, int> Links => new()
    {
        // request under the update path, and the status it must get
        { "link-out.txt", 404 },            // a link to a file outside the folder
        { "outside/outside.txt", 404 },     // a link to a folder outside it
        { "etc/passwd", 404 },              // a link to a system folder
        { "alias.unity3d", 200 },           // a link to a file inside it: served, with the file's length
        { "lua-alias/lua.unity3d", 200 },   // a link to a folder inside it
        { ".git/config", 404 },             // a dot folder
        { "lua/.secret", 404 },             // a dot file
        { "to-git", 404 },                  // a plain name linking into a dot folder
        { "loop", 404 },                    // a link to itself
    };

    [Theory]
    [MemberData(nameof(Links))]
    public async Task Only_regular_files_that_resolve_inside_the_folder_are_served(string name, int expected)
    {
        Directory.CreateDirectory(Path.Combine(_files, ".git"));
        File.WriteAllText(Path.Combine(_files, ".git", "config"), Secret);
        File.WriteAllText(Path.Combine(_files, "lua", ".secret"), Secret);
        File.CreateSymbolicLink(Path.Combine(_files, "link-out.txt"), Path.Combine(_folder.Path, "outside.txt"));
        // This link leads to the parent of the update folder, where outside.txt lies.
        Directory.CreateSymbolicLink(Path.Combine(_files, "outside"), _folder.Path);
        Directory.CreateSymbolicLink(Path.Combine(_files, "etc"), "/etc");
        // A relative link target is resolved from the folder holding the link, not from the
        // working directory, so this one stays inside the update folder.
        File.CreateSymbolicLink(Path.Combine(_files, "alias.unity3d"), "lua/lua.unity3d");
        Directory.CreateSymbolicLink(Path.Combine(_files, "lua-alias"), "lua");
        // The target lies inside the update folder, so a check for containment alone would let it
        // through; the dot rule has to apply to the resolved path as well.
        File.CreateSymbolicLink(Path.Combine(_files, "to-git"), ".git/config");
        // Resolving this link can never reach a file, and the server must turn that into a plain
        // 404.
        File.CreateSymbolicLink(Path.Combine(_files, "loop"), "loop");
        await using var server = await StartAsync();

        var (status, reply) = await RawRequestAsync(server, "GET", "/orvanta/NewTest/StreamingAssets/" + name);

        Assert.Equal(expected, status);
        Assert.DoesNotContain(Secret, reply, StringComparison.Ordinal);
        // Text typical of /etc/passwd, which does not contain the secret and so needs its own
        // check.
        Assert.DoesNotContain("root:", reply, StringComparison.Ordinal);
        // 70000 is the size of lua.unity3d itself; a length taken from the link would differ.
        if (expected == 200)
            Assert.Contains("Content-Length: 70000\r\n", reply, StringComparison.OrdinalIgnoreCase);
    }

    [Theory]
    [InlineData("POST", 405)]
    [InlineData("PUT", 405)]
    [InlineData("DELETE", 405)]
    [InlineData("OPTIONS", 405)]
    [InlineData("HEAD", 200)]
    public async Task Only_get_and_head_are_answered(string method, int expected)
    {
        await using var server = await StartAsync();

        var (status, reply) = await RawRequestAsync(server, method, "/orvanta/NewTest/StreamingAssets/lua/lua.unity3d");

        Assert.Equal(expected, status);
        if (expected == 405)
            Assert.Contains("Allow: GET, HEAD\r\n", reply, StringComparison.Ordinal);
        else
        {
            // the length, and no body
            Assert.Contains("Content-Length: 70000\r\n", reply, StringComparison.OrdinalIgnoreCase);
            // The blank line closes the headers, so a reply ending there carried no body.
            Assert.EndsWith("\r\n\r\n", reply, StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task A_missing_update_folder_stops_the_start_with_its_name()
    {
        // The folder is deliberately not created: the start has to fail, not make an empty one.
        var missing = Path.Combine(_folder.Path, "not-there");
        var error = await Assert.ThrowsAsync<DirectoryNotFoundException>(() =>
            OrvantaServer.StartAsync(GameServerFixture.Options(_data, updateDirectory: missing)));
        Assert.Equal("the update folder " + missing + " does not exist", error.Message);
    }

    [Fact]
    public async Task The_certificate_is_made_once_reused_and_replaced_when_damaged()
    {
        string first;
        // The block disposes the server before the next start, since two servers cannot hold the
        // same data folder at once.
        await using (var server = await StartAsync())
            first = server.CertificateSha256!;
        string second;
        await using (var server = await StartAsync())
            second = server.CertificateSha256!;
        // Three bytes cannot be a PKCS#12 file, so the next start fails to load them and has to
        // make a new certificate.
        File.WriteAllBytes(Path.Combine(_data, UpdateCertificate.FileName), [1, 2, 3]);
        await using var replaced = await StartAsync();
        using var pinned = PinnedClient(replaced.CertificateSha256!);

        Assert.Equal(first, second);
        // Upper-case hex matters: RawRequestAsync compares this value case-sensitively with
        // GetCertHashString, which returns upper case.
        Assert.Matches("^[0-9A-F]{64}$", first);
        Assert.NotEqual(first, replaced.CertificateSha256);
        // The replacement must also work for serving, not just have a new hash.
        Assert.Equal("lua/lua.unity3d|0123\n", await pinned.GetStringAsync(new Uri(replaced.UpdateUrl!, "files.txt")));
        using var certificate = X509CertificateLoader.LoadPkcs12FromFile(Path.Combine(_data, UpdateCertificate.FileName), null);
        var names = certificate.Extensions.OfType<X509SubjectAlternativeNameExtension>().Single();
        // Clients may connect by name or by loopback address, so the certificate has to list both.
        Assert.Contains("localhost", names.EnumerateDnsNames());
        Assert.Contains(IPAddress.Loopback, names.EnumerateIPAddresses());
    }

    /// <summary>
    /// Sends the path byte for byte as given and returns the status with the entire reply, so Body
    /// also holds the status line and headers that callers search.
    /// </summary>
    private static async Task<(int Status, string Body)> RawRequestAsync(RunningServer server, string method, string rawPath)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(server.UpdateUrl!.Host, server.UpdateUrl.Port);
        // Accepts the server's own certificate by its hash alone, whatever the chain or name
        // errors.
        await using var tls = new SslStream(tcp.GetStream(), false, (_, certificate, _, _) =>
            certificate is not null && certificate.GetCertHashString(HashAlgorithmName.SHA256) == server.CertificateSha256);
        // Offers only HTTP/1.1, because the request below is plain text and HTTP/2 would expect
        // binary frames.
        await tls.AuthenticateAsClientAsync(new SslClientAuthenticationOptions
        {
            TargetHost = "localhost",
            ApplicationProtocols = [SslApplicationProtocol.Http11],
        });
        // Finishes the header block: POST and PUT announce and send the two bytes "hi", the other
        // methods end with the blank line.
        var body = method is "POST" or "PUT" ? "Content-Length: 2\r\n\r\nhi" : "\r\n";
        // "Connection: close" makes the server end the stream after its reply; without it,
        // ReadToEndAsync would keep waiting on an open connection.
        await tls.WriteAsync(Encoding.ASCII.GetBytes(method + " " + rawPath + " HTTP/1.1\r\nHost: localhost\r\nConnection: close\r\n" + body));
        using var reader = new StreamReader(tls, Encoding.UTF8);
        var reply = await reader.ReadToEndAsync();
        // From "HTTP/1.1 404 Not Found" the second word gives 404. An empty reply has no line end,
        // so the slice throws and the test fails here.
        var statusLine = reply[..reply.IndexOf('\r', StringComparison.Ordinal)];
        return (int.Parse(statusLine.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture), reply);
    }
}
