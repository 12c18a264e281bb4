/*
 * Measures three HTTP round trips against a game server started in this process. The setup starts
 * the server on a fresh temporary folder and logs one device in, and the token from that login is
 * what the balance and spin requests carry. Those two go through SendAsync, which signs them,
 * while the ping is a bare GET. Every benchmark reads the whole body and returns its length, so
 * the transfer is part of the time.
 */
using System.Globalization;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Orvanta.Host.Net;
using Orvanta.Server;

namespace Orvanta.Benchmarks.Server;

/// <summary>
/// Round trips over loopback to the real game server: the fixed ping reply is the baseline, so
/// the rest show what signature checks, SQLite reads and spin transactions add.
/// </summary>
[MemoryDiagnoser]
public class GameServerBenchmarks
{
    private string _folder = "";
    private RunningServer _server = null!;
    private HttpClient _http = null!;
    private Uri _ping = null!;
    private string _token = "";
    private int _reqId;

    [GlobalSetup]
    public async Task StartAsync()
    {
        _folder = Directory.CreateTempSubdirectory("orvanta-bench-").FullName;
        // Spins stake 1 each from this balance, so no run can use it up, and a quarter of the long
        // range leaves room for wins to be added.
        _server = await OrvantaServer.StartAsync(new ServerOptions
        {
            DataDirectory = _folder,
            StartBalance = long.MaxValue / 4,
            ConfigureLogging = _ => { },
        });
        _http = new HttpClient();
        _ping = new Uri(_server.GameUrl, "/api/ping");
        // The login needs _server and _http in place, and the signed benchmarks need the token it
        // returns.
        using var login = await SendAsync("/api/login", ("reqId", "1"), ("deviceId", "bench"));
        using var body = JsonDocument.Parse(await login.Content.ReadAsStringAsync());
        _token = body.RootElement.GetProperty("token").GetString()!;
    }

    [GlobalCleanup]
    public async Task StopAsync()
    {
        _http.Dispose();
        // The server goes before the folder, because its data directory is that folder.
        await _server.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public async Task<int> Ping()
    {
        using var response = await _http.GetAsync(_ping);
        return (await response.Content.ReadAsByteArrayAsync()).Length;
    }

    [Benchmark]
    public async Task<int> SignedBalance()
    {
        using var response = await SendAsync("/api/balance", ("reqId", NextReqId()), ("token", _token));
        return (await response.Content.ReadAsByteArrayAsync()).Length;
    }

    [Benchmark]
    public async Task<int> SignedSpin()
    {
        using var response = await SendAsync("/api/spin", ("reqId", NextReqId()), ("token", _token), ("bet", "1"));
        return (await response.Content.ReadAsByteArrayAsync()).Length;
    }

    /// <summary>
    /// Counts up from 1 over the whole run, so no two calls of the signed benchmarks share a
    /// number.
    /// </summary>
    private string NextReqId() => (++_reqId).ToString(CultureInfo.InvariantCulture);

    private async Task<HttpResponseMessage> SendAsync(string route, params (string Key, string Value)[] parameters)
    {
        var query = string.Join('&', parameters.Select(p => Uri.EscapeDataString(p.Key) + "=" + Uri.EscapeDataString(p.Value)));
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(_server.GameUrl, route + "?" + query));
        var pairs = parameters.Select(p => new KeyValuePair<string, string?>(p.Key, p.Value)).ToList();
        // The signature is taken over the raw keys and values, while the query carries them
        // escaped.
        request.Headers.TryAddWithoutValidation("si", SignUtil.SignByMD5(pairs));
        var response = await _http.SendAsync(request);
        // A refused request throws here, so an error reply is not timed as if it were a result.
        response.EnsureSuccessStatusCode();
        return response;
    }
}
