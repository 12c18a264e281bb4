/*
 * Drives WebRequest against a LocalServer that xUnit's lifetime hooks start before a test and stop
 * after it. A typical test builds a request, sets its limits, calls Send, blocks in Done until the
 * transfer has ended on other threads, and only then reads the result, error and body. One test
 * waits through a frame task instead, so it must run frames rather than sleep. The served files,
 * the loaded bundles and the certificate pins are reached through static members, so a test that
 * loads a bundle or adds a pin takes it out again.
 */
using System.Collections;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using System.Net.Security;
using System.Text;
using Orvanta.Engine.Bundles;
using Orvanta.Engine.Tests.Bundles;
using Orvanta.Engine.Web;

namespace Orvanta.Engine.Tests.Web;

public sealed class WebRequestTests : IAsyncLifetime
{
    private LocalServer _server = null!;
    /// <summary>
    /// The GUID gives each test instance its own directory, so tests can reuse fixed names such as
    /// "download.bin" without meeting files left by another case.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "orvanta-web-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// xUnit awaits this before the test body runs, which is why _server can be declared with null!
    /// and used without a check.
    /// </summary>
    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_dir);
        _server = await LocalServer.StartAsync(LocalServer.StandardRoutes);
    }

    /// <summary>
    /// Runs after the test body, whose requests are disposed by then. The delete is recursive
    /// because tests leave files, and in one case a subdirectory, behind.
    /// </summary>
    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>Waits for a transfer on other threads, with a bound so a fault cannot hang the run.</summary>
    internal static WebRequest Done(WebRequest request)
    {
        // 4000 rounds of 5 ms give a transfer at least 20 s. Sleeping runs no frames, so this wait
        // suits requests that complete without the frame loop; a task yielding on a request needs
        // FrameUntil instead.
        for (var i = 0; i < 4000 && !request.IsDone; i++)
            Thread.Sleep(5);
        Assert.True(request.IsDone, $"{request.Url} did not finish");
        return request;
    }

    [Fact]
    public void A_get_carries_its_headers_and_a_frame_task_waits_for_it()
    {
        using var runner = new HeadlessRunner();
        var owner = new GameObject("net").AddComponent<TaskOwner>();
        using var request = WebRequest.Get(_server.Url("/hello"), [new("X-Player", "Ana")]);
        string? seen = null;

        // The text is read after the yield, so "seen" stays null unless the task was resumed, and
        // it holds the full greeting only if the body was complete by then.
        IEnumerator Routine()
        {
            yield return request.Send();
            seen = request.Text;
        }

        var task = owner.StartTask(Routine());
        // Frames have to run here because the task resumes from the frame loop. The request is
        // declared with using in the outer method, so it outlives the task that reads it.
        Assert.True(AssetBundleTests.FrameUntil(runner, () => task.IsDone));
        Assert.Equal("hello Ana", seen);
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("", request.Error);
        Assert.False(request.IsNetworkError || request.IsHttpError);
    }

    [Fact]
    public void A_form_post_is_url_encoded_utf8_in_field_order()
    {
        // The first value holds quotes, a space, an ampersand, an equals sign and a non-ASCII
        // letter. Left unescaped, "&" would start a new field, so getting the value back whole
        // shows that the encoding worked. The empty value must still arrive as "empty=" rather
        // than be dropped.
        using var request = Done(WebRequest.Post(_server.Url("/form"), [new("name", "\"Zoë & Jo=1\""), new("ok", "true"), new("empty", "")]).Send());

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal("application/x-www-form-urlencoded\nname=\"Zoë & Jo=1\"\nok=true\nempty=", request.Text);
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    public void An_error_status_is_an_http_error_with_its_code_text_and_body(int code)
    {
        // A reply with an error status is still a complete reply: the code and the body stay
        // readable, and only the HTTP flag is set. The network flag is kept for transfers that got
        // no usable answer.
        using var request = Done(WebRequest.Get(_server.Url($"/status/{code}")).Send());

        Assert.True(request.IsHttpError);
        Assert.False(request.IsNetworkError);
        Assert.Equal(code, request.ResponseCode);
        Assert.Contains(code.ToString(System.Globalization.CultureInfo.InvariantCulture), request.Error, StringComparison.Ordinal);
        Assert.Equal($"status {code} body", request.Text);
    }

    [Fact]
    public async Task A_host_that_does_not_answer_is_a_network_error()
    {
        // Starting a server and stopping it again yields an address with a port nobody listens on.
        // The URL is built before the server is disposed.
        var closed = await LocalServer.StartAsync(LocalServer.StandardRoutes);
        var url = closed.Url("/hello");
        await closed.DisposeAsync();

        using var request = Done(WebRequest.Get(url).Send());

        Assert.True(request.IsNetworkError);
        // No response arrived, so there is no status to report and the code stays 0.
        Assert.Equal(0, request.ResponseCode);
        Assert.StartsWith("Cannot connect", request.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_texture_download_decodes_the_image_and_refuses_a_body_that_is_not_one()
    {
        var png = BundleFixtures.Png(9, 7, 3);
        LocalServer.Files["face.png"] = png;
        LocalServer.Files["face.txt"] = "not an image"u8.ToArray();

        // Three outcomes are told apart: a body that decodes, a body that arrives but is no image
        // (a data processing error), and a 404, which is an HTTP error and produces no texture
        // from its error body.
        using var good = Done(WebRequest.GetTexture(_server.Url("/file/face.png")).Send());
        using var bad = Done(WebRequest.GetTexture(_server.Url("/file/face.txt")).Send());
        using var missing = Done(WebRequest.GetTexture(_server.Url("/file/none.png")).Send());

        // Both sides decode the same PNG bytes, so the comparison checks the transfer and the
        // choice of decoder without hard-coding pixel values.
        Assert.Equal(Texture2D.Decode(png)!.GetPixels32(), good.Texture!.GetPixels32());
        Assert.Equal(WebRequestResult.DataProcessingError, bad.Result);
        Assert.Null(bad.Texture);
        Assert.True(missing.IsHttpError);
        Assert.Null(missing.Texture);
    }

    [Fact]
    public void A_bundle_download_checks_the_version_hash_over_http_and_from_a_file_address()
    {
        var bytes = BundleFixtures.EveryKind("web-download.unity3d", out _);
        LocalServer.Files["web.unity3d"] = bytes;
        var path = Path.Combine(_dir, "web.unity3d");
        File.WriteAllBytes(path, bytes);
        // The version hash covers the whole bundle file as served, so the same value serves for
        // the HTTP download and for the file address.
        var hash = Hash128.Compute(bytes);

        // The block ends this request before the next load. The bundle is unloaded inside it
        // because a loaded bundle stays findable by name, and the next download brings in a bundle
        // of the same name.
        using (var http = Done(WebRequest.GetAssetBundle(_server.Url("/file/web.unity3d"), hash).Send()))
        {
            var bundle = http.AssetBundle!;
            Assert.Equal("web-download.unity3d", bundle.Name);
            Assert.Same(bundle, AssetBundle.FindLoaded("web-download.unity3d"));
            Assert.NotNull(bundle.LoadAsset<Sprite>("coin"));
            bundle.Unload(true);
        }
        // A file address takes the same path through GetAssetBundle as HTTP does; here a CRC of
        // the same bytes is checked along with the hash.
        using (var file = Done(WebRequest.GetAssetBundle(new Uri(path).AbsoluteUri, hash, Crc32.Compute(bytes)).Send()))
        {
            file.AssetBundle!.Unload(true);
        }
        // The transfer itself succeeds, so neither error flag is set. The hash of "old" does not
        // match the body, which makes this a data processing error with no bundle.
        using var stale = Done(WebRequest.GetAssetBundle(_server.Url("/file/web.unity3d"), Hash128.Compute("old"u8)).Send());
        Assert.False(stale.IsNetworkError || stale.IsHttpError);
        Assert.Equal(WebRequestResult.DataProcessingError, stale.Result);
        Assert.Null(stale.AssetBundle);
        // A missing local file counts as a network error although no network is involved, so
        // callers can handle both kinds of address alike.
        using var absent = Done(WebRequest.GetAssetBundle(new Uri(Path.Combine(_dir, "absent.unity3d")).AbsoluteUri).Send());
        Assert.True(absent.IsNetworkError);
        // Holds only if both loaded bundles were unloaded and the two failed requests registered
        // nothing.
        Assert.Null(AssetBundle.FindLoaded("web-download.unity3d"));
    }

    /// <summary>
    /// The third row is one byte over ReadAtOnceMaxBytes, the smallest size that must not be
    /// finished when Send returns. The second sets a 10 byte limit on a 1000 byte file, so it is
    /// done at once too, but as a data processing error.
    /// </summary>
    [Theory]
    [InlineData(1000, null, true)]
    [InlineData(1000, 10L, true)]                                  // refused at once
    [InlineData(WebRequest.ReadAtOnceMaxBytes + 1, null, false)]   // a big file is read off the main thread
    public void A_small_local_file_is_read_as_the_request_is_sent(long size, long? maxBytes, bool atOnce)
    {
        var path = Path.Combine(_dir, "local-" + size + ".bin");
        File.WriteAllBytes(path, new byte[size]);
        using var request = WebRequest.Get(new Uri(path).AbsoluteUri);
        request.MaxBytes = maxBytes;
        request.Send();
        // Has to be checked before Done, which waits until IsDone is true and would make the cases
        // look alike.
        Assert.Equal(atOnce, request.IsDone);
        Done(request);
        if (maxBytes is null)
            Assert.Equal((WebRequestResult.Success, size), (request.Result, (long)request.Data.Length));
        else
            Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
    }

    [Fact]
    public async Task A_warmed_up_connection_is_the_one_the_first_request_takes()
    {
        var connections = new System.Collections.Concurrent.ConcurrentQueue<string>();
        await using var server = await LocalServer.StartAsync(app =>
        {
            // The middleware notes the connection of each incoming request, including the
            // warm-up's request for "/", which no route maps.
            app.Use(async (context, next) =>
            {
                connections.Enqueue(context.Connection.Id);
                await next(context);
            });
            app.MapGet("/id", (HttpContext context) => context.Connection.Id);
        });
        await WebRequestSettings.WarmUpAsync(new Uri(server.Url("/")), TimeSpan.FromSeconds(10));
        // Exactly one entry means the warm-up reached the server once. The "/id" route then
        // returns the connection it was called on, and an equal id shows that the warmed
        // connection was reused.
        var warm = Assert.Single(connections);
        using var request = Done(WebRequest.Get(server.Url("/id")).Send());
        Assert.Equal(warm, request.Text);

        // nobody listening: the warm-up just ends
        await WebRequestSettings.WarmUpAsync(new Uri("http://127.0.0.1:1/"), TimeSpan.FromSeconds(10));
    }

    /// <summary>
    /// Rows hold the route, the body length and whether the download succeeds. The length is only
    /// read on success, so the 200,000 beside "/half" is not compared with anything.
    /// </summary>
    public static TheoryData<string, int, bool> Downloads => new()
    {
        { "/bytes/300000", 300_000, true },
        { "/nolength/250000", 250_000, true },
        { "/half", 200_000, false },
        { "/status/404", 0, false },
        { "/status/500", 0, false },
    };

    [Theory]
    [MemberData(nameof(Downloads))]
    public void A_download_to_a_file_reports_progress_and_leaves_a_file_only_when_complete(string route, int length, bool succeeds)
    {
        // The "sub" directory does not exist yet, so a successful download has to create it.
        var path = Path.Combine(_dir, "sub", "download.bin");
        File.WriteAllText(Path.Combine(_dir, "marker"), "");
        // Each entry records, at the moment of the report, whether the target file already had the
        // reported length. Checking that after Done would be too late to show whether the file was
        // in place before the 100 percent report.
        var reports = new List<(DownloadProgress Report, bool FileComplete, int Thread)>();
        // The test thread sits in Done during the transfer, so each report has to come from
        // another thread. That is also why the list is locked while it is appended to.
        var mainThread = Environment.CurrentManagedThreadId;

        using var request = Done(WebRequest.DownloadToFile(_server.Url(route), path, p =>
        {
            lock (reports)
                reports.Add((p, File.Exists(path) && new FileInfo(path).Length == p.BytesReceived, Environment.CurrentManagedThreadId));
        }).Send());

        Assert.Equal(succeeds, request.Result == WebRequestResult.Success);
        Assert.Equal(succeeds, File.Exists(path));
        // The body is collected under the ".download" name beside the target, and that name must
        // be gone after success and failure alike.
        Assert.False(File.Exists(path + ".download"));
        Assert.All(reports, r => Assert.NotEqual(mainThread, r.Thread));
        // Comparing the list with its sorted copy proves that the byte counts never go down; equal
        // neighbours are allowed.
        Assert.Equal(reports.Select(r => r.Report.BytesReceived).Order(), reports.Select(r => r.Report.BytesReceived));
        var finals = reports.Where(r => r.Report.Percent == 100).ToArray();
        if (succeeds)
        {
            Assert.Equal(LocalServer.Body(length), File.ReadAllBytes(path));
            var last = Assert.Single(finals);
            // Exactly one report says 100 percent and it is the last one, so a listener can treat
            // it as the end of the download.
            Assert.Equal(reports[^1], last);
            Assert.Equal(new DownloadProgress(length, length, 100), last.Report);
            Assert.True(last.FileComplete, "the 100 percent report came before the file was in place");
            // The body went to the file, so it is not held in memory as well.
            Assert.Empty(request.Data);
        }
        else
        {
            Assert.Empty(finals);
            Assert.True(request.IsNetworkError || request.IsHttpError);
            Assert.NotEqual("", request.Error);
        }
        // Without an announced length the total is reported as -1 until the end. The last report
        // is left out because it carries the real total: 250,000 of 250,000, 100 percent.
        if (route.StartsWith("/nolength", StringComparison.Ordinal))
            Assert.All(reports.SkipLast(1), r => Assert.Equal(-1, r.Report.TotalBytes));
        // The body breaks off after the reply has begun, which counts as a network error, not an
        // HTTP one.
        if (route == "/half")
            Assert.True(request.IsNetworkError);
    }

    [Fact]
    public void A_progress_listener_that_throws_does_not_break_the_download()
    {
        var path = Path.Combine(_dir, "listener.bin");
        // The listener throws at each report, so success with a complete file shows that its
        // exceptions are kept away from the transfer.
        using var request = Done(WebRequest.DownloadToFile(_server.Url("/bytes/200000"), path, _ => throw new InvalidOperationException("listener fault")).Send());

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(LocalServer.Body(200_000), File.ReadAllBytes(path));
    }

    [Fact]
    public void A_stalled_download_fails_with_a_timeout_instead_of_waiting_forever()
    {
        var path = Path.Combine(_dir, "stalled.bin");
        using var request = WebRequest.DownloadToFile(_server.Url("/stall"), path);
        // The route stops sending without closing, so only this limit can end the request, well
        // inside the time Done allows.
        request.Timeout = TimeSpan.FromMilliseconds(300);
        Done(request.Send());

        Assert.True(request.IsNetworkError);
        Assert.Contains("timeout", request.Error, StringComparison.OrdinalIgnoreCase);
        Assert.False(File.Exists(path));
        Assert.False(File.Exists(path + ".download"));
    }

    public static TheoryData<string, bool, string, string> Bounds => new()
    {
        // route, to a file, limits ("total", "max", "md5", "MD5"), what the error says ("" for success)
        { "/trickle", true, "total", "not finished within 0.4 s" },
        { "/trickle", false, "total", "not finished within 0.4 s" },
        { "/endless", true, "max", "larger than the 1000000 bytes allowed" },
        { "/endless", false, "max", "larger than the 1000000 bytes allowed" },
        { "/bytes/3000000", true, "max", "larger than the 1000000 bytes allowed" },
        { "/bytes/300000", true, "md5", "the body has the digest" },
        { "/bytes/300000", true, "MD5", "" },
    };

    [Theory]
    [MemberData(nameof(Bounds))]
    public void A_request_is_bounded_in_time_length_and_digest(string route, bool toFile, string limit, string error)
    {
        var path = Path.Combine(_dir, "bounded.bin");
        using var request = toFile ? WebRequest.DownloadToFile(_server.Url(route), path) : WebRequest.Get(_server.Url(route));
        request.Timeout = TimeSpan.FromSeconds(5);
        switch (limit)
        {
            case "total":
                // The 5 s Timeout set above cannot fire within 400 ms, so the expected message can
                // only come from the limit on the whole transfer.
                request.TotalTimeout = TimeSpan.FromMilliseconds(400);
                break;
            case "max":
                request.MaxBytes = 1_000_000;
                break;
            default:
                var md5 = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(LocalServer.Body(300_000)));
                // For "md5" the last hex digit is swapped for one that surely differs: a digest
                // ending in "a" then ends in "0", and one ending in "0" ends in "1". For "MD5" the
                // right digest is given in upper case and must be accepted, so case does not
                // matter.
                request.ExpectedMd5 = limit == "md5" ? md5[..^1] + (md5[^1] == '0' ? '1' : '0') : md5.ToUpperInvariant();
                break;
        }
        Done(request.Send());

        if (error.Length == 0)
        {
            Assert.Equal(WebRequestResult.Success, request.Result);
            Assert.Equal(LocalServer.Body(300_000), File.ReadAllBytes(path));
            return;
        }
        Assert.Contains(error, request.Error, StringComparison.Ordinal);
        Assert.False(File.Exists(path));
        Assert.False(File.Exists(path + ".download"));
        // refused as soon as it grew past the limit (or, announced, before a byte was taken)
        Assert.InRange(request.DownloadedBytes, 0, 1_000_000 + 81_920);
        // This route announces 3,000,000 bytes, over the 1,000,000 allowed, so the request is
        // refused from the headers alone.
        if (route == "/bytes/3000000")
            Assert.Equal(0, request.DownloadedBytes);
    }

    [Fact]
    public void Releasing_a_request_in_flight_cancels_it()
    {
        var path = Path.Combine(_dir, "released.bin");
        var request = WebRequest.DownloadToFile(_server.Url("/stall"), path);
        // With no timeout, only the Dispose below can end the stalled transfer.
        request.Timeout = null;
        request.Send();
        // Waits at least 10 s for the first byte, so that Dispose meets a transfer under way and
        // not one still connecting.
        for (var i = 0; i < 2000 && request.DownloadedBytes == 0; i++)
            Thread.Sleep(5);
        Assert.True(request.DownloadedBytes > 0);

        request.Dispose();
        // The request is used after Dispose on purpose: its state, error text and byte count have
        // to stay readable once it has been released.
        Done(request);

        Assert.True(request.IsNetworkError);
        Assert.Contains("released", request.Error, StringComparison.Ordinal);
        Assert.False(File.Exists(path));
        Assert.False(File.Exists(path + ".download"));
    }

    /// <summary>
    /// Works through the rule without a server: no policy error is accepted with or without a pin,
    /// a chain error alone needs a pin, and other errors are refused even for a pinned certificate.
    /// </summary>
    [Fact]
    public void Pins_accept_only_a_chain_error_on_a_pinned_certificate()
    {
        using var certificate = LocalServer.SelfSigned("pins-unit");
        var pins = new CertificatePins();
        Assert.True(pins.Accepts(certificate, SslPolicyErrors.None));
        Assert.False(pins.Accepts(certificate, SslPolicyErrors.RemoteCertificateChainErrors));

        // Writes the fingerprint as 32 lower-case pairs joined by colons: i = 0 takes characters 0
        // and 1, i = 31 takes 62 and 63. Add must treat this form as equal to the plain one that
        // Fingerprint returns.
        pins.Add(string.Join(':', Enumerable.Range(0, 32).Select(i => CertificatePins.Fingerprint(certificate).Substring(i * 2, 2).ToLowerInvariant())));
        Assert.True(pins.Accepts(certificate, SslPolicyErrors.RemoteCertificateChainErrors));
        Assert.False(pins.Accepts(certificate, SslPolicyErrors.RemoteCertificateNameMismatch));
        // The flags are combined, so the check has to be for a chain error and nothing else;
        // testing only whether the chain flag is set would let this name mismatch through.
        Assert.False(pins.Accepts(certificate, SslPolicyErrors.RemoteCertificateChainErrors | SslPolicyErrors.RemoteCertificateNameMismatch));
        Assert.False(pins.Accepts(null, SslPolicyErrors.RemoteCertificateChainErrors));
        Assert.Throws<ArgumentException>(() => pins.Add("abc"));
    }

    [Fact]
    public async Task Tls_trusts_the_pinned_server_and_refuses_another_self_signed_one()
    {
        using var pinnedCert = LocalServer.SelfSigned("orvanta-pinned");
        using var otherCert = LocalServer.SelfSigned("orvanta-other");
        await using var pinned = await LocalServer.StartAsync(LocalServer.StandardRoutes, pinnedCert);
        await using var other = await LocalServer.StartAsync(LocalServer.StandardRoutes, otherCert);
        Assert.StartsWith("https://127.0.0.1:", pinned.BaseUrl, StringComparison.Ordinal);
        var fingerprint = CertificatePins.Fingerprint(pinnedCert);

        // Sent before the pin is added, to show that the same server is refused without it.
        using var beforePin = Done(WebRequest.Get(pinned.Url("/hello")).Send());
        WebRequestSettings.CertificatePins.Add(fingerprint);
        // The pins are reached through a static member, so the pin is removed even when an
        // assertion throws; otherwise later requests would go on trusting this certificate.
        try
        {
            using var trusted = Done(WebRequest.Get(pinned.Url("/hello"), [new("X-Player", "Bo")]).Send());
            using var refused = Done(WebRequest.Get(other.Url("/hello")).Send());

            Assert.True(beforePin.IsNetworkError);
            Assert.Equal("hello Bo", trusted.Text);
            Assert.True(refused.IsNetworkError);
            Assert.Empty(refused.Data);
        }
        finally
        {
            WebRequestSettings.CertificatePins.Remove(fingerprint);
        }
    }

    [Fact]
    public void Headers_cannot_change_after_sending()
    {
        // Send returns the request itself, and from then on both changing a header and sending
        // again throw, whether or not the transfer has ended.
        using var request = WebRequest.Get(_server.Url("/hello")).Send();
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("X-Late", "1"));
        Assert.Throws<InvalidOperationException>(() => request.Send());
        Done(request);
        // The trailing space is where the name would go: no X-Player header was sent, and the
        // refused X-Late header left no trace.
        Assert.Equal(Encoding.UTF8.GetBytes("hello "), request.Data);
    }
}
