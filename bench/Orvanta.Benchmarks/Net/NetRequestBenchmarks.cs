using System.Globalization;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Orvanta.Engine;
using Orvanta.Host.Core;
using Orvanta.Host.Net;
using Orvanta.Server;

namespace Orvanta.Benchmarks.Net;

/// <summary>
/// Signed spins through the client path (HttpGet, a frame task per request, the response
/// queue), frames stepped as fast as the main thread can, beside plain HttpClient GETs of the
/// same server's fixed ping reply. Each invocation sends a batch of requests at once and waits
/// for all of them; the figures are per request.
/// </summary>
[MemoryDiagnoser]
public class NetRequestBenchmarks
{
    private string _folder = "";
    private RunningServer _server = null!;
    private HttpClient _http = null!;
    private Uri _ping = null!;
    private HeadlessRunner _runner = null!;
    private NetManager _net = null!;
    private string _token = "";
    private int _reqId;
    private Task<HttpResponseMessage>[] _pings = [];

    [Params(1, 16)]
    public int Batch { get; set; }

    [GlobalSetup]
    public async Task StartAsync()
    {
        _folder = Directory.CreateTempSubdirectory("orvanta-bench-net-").FullName;
        _server = await OrvantaServer.StartAsync(new ServerOptions
        {
            DataDirectory = _folder,
            StartBalance = long.MaxValue / 4,
            ConfigureLogging = _ => { },
        });
        _http = new HttpClient();
        _ping = new Uri(_server.GameUrl, "/api/ping");
        _pings = new Task<HttpResponseMessage>[Batch];

        _runner = new HeadlessRunner();
        var host = new GameObject("bench-net");
        _net = host.AddComponent<NetManager>();
        // the drain would hand the answers to scripts; here they stay in the queue to be counted
        _net.Enabled = false;
        AppConst.ServerAddress = _server.GameUrl.Host;
        AppConst.ServerPort = _server.GameUrl.Port;

        _net.HttpGet("/api/login", """{"reqId":1,"deviceId":"bench-net"}""");
        WaitForAnswers(1);
        using var login = JsonDocument.Parse(HttpEntry.sRcvedMsgEvents.Dequeue().Value);
        _token = login.RootElement.GetProperty("token").GetString()!;
    }

    [GlobalCleanup]
    public async Task StopAsync()
    {
        _runner.Dispose();
        _http.Dispose();
        await _server.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public async Task<int> PlainPing()
    {
        for (var i = 0; i < Batch; i++)
            _pings[i] = _http.GetAsync(_ping);
        return await BodyBytesAsync();
    }

    [Benchmark]
    public int SignedSpinThroughHttpGet()
    {
        for (var i = 0; i < Batch; i++)
        {
            var reqId = (++_reqId).ToString(CultureInfo.InvariantCulture);
            _net.HttpGet("/api/spin", "{\"reqId\":" + reqId + ",\"token\":\"" + _token + "\",\"bet\":1}");
        }
        WaitForAnswers(Batch);
        var bytes = 0;
        while (HttpEntry.sRcvedMsgEvents.TryDequeue(out var answer))
            bytes += answer.Value.Length;
        return bytes;
    }

    /// <summary>The same signed spins sent straight through HttpClient: what the server costs alone.</summary>
    [Benchmark]
    public async Task<int> SignedSpinThroughHttpClient()
    {
        for (var i = 0; i < Batch; i++)
        {
            var reqId = (++_reqId).ToString(CultureInfo.InvariantCulture);
            List<KeyValuePair<string, string?>> pairs = [new("reqId", reqId), new("token", _token), new("bet", "1")];
            var request = new HttpRequestMessage(HttpMethod.Get, new Uri(_server.GameUrl,
                "/api/spin?reqId=" + reqId + "&token=" + Uri.EscapeDataString(_token) + "&bet=1"));
            request.Headers.TryAddWithoutValidation("si", SignUtil.SignByMD5(pairs));
            _pings[i] = _http.SendAsync(request);
        }
        return await BodyBytesAsync();
    }

    /// <summary>The ping route through the client path: what HttpGet and the frame loop add to a plain GET.</summary>
    [Benchmark]
    public int PingThroughHttpGet()
    {
        for (var i = 0; i < Batch; i++)
            _net.HttpGet("/api/ping", "{}");
        WaitForAnswers(Batch);
        var bytes = 0;
        while (HttpEntry.sRcvedMsgEvents.TryDequeue(out var answer))
            bytes += answer.Value.Length;
        return bytes;
    }

    /// <summary>Waits for the batch of HttpClient requests and reads their bodies.</summary>
    private async Task<int> BodyBytesAsync()
    {
        var bytes = 0;
        for (var i = 0; i < Batch; i++)
        {
            using var response = await _pings[i];
            bytes += (await response.Content.ReadAsByteArrayAsync()).Length;
        }
        return bytes;
    }

    private void WaitForAnswers(int count)
    {
        while (HttpEntry.sRcvedMsgEvents.Count < count)
            _runner.Frame();
    }
}
