/*
 * Compares reading a history page for a player with a short ledger and one with a long ledger,
 * with a balance read as the baseline. The setup starts a server on a temporary folder and plays
 * both ledgers full through real spin requests, keeping one token per player. The benchmarks then
 * only read, so the ledgers stay the same size from one iteration to the next. SizeAsync fetches a
 * page and returns its length in bytes, and SendAsync signs and sends everything, the setup's
 * requests included.
 */
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Orvanta.Contracts;
using Orvanta.Server;

namespace Orvanta.Benchmarks.Server;

/// <summary>
/// One page of the play history over loopback, for a player with 10 rows and one with 10,000:
/// the newest page and one from the far end of the long ledger cost what the short one does.
/// The balance read of the same player is the baseline: a signed request with one row read.
/// </summary>
[MemoryDiagnoser]
public class HistoryPageBenchmarks
{
    private string _folder = "";
    private RunningServer _server = null!;
    private HttpClient _http = null!;
    private string _short = "";
    private string _long = "";

    [GlobalSetup]
    public async Task StartAsync()
    {
        _folder = Directory.CreateTempSubdirectory("orvanta-bench-").FullName;
        _server = await OrvantaServer.StartAsync(new ServerOptions
        {
            DataDirectory = _folder,
            StartBalance = 1_000_000,
            ConfigureLogging = _ => { },
        });
        _http = new HttpClient();
        _short = await PlayerWithRowsAsync("bench-short", 10);
        _long = await PlayerWithRowsAsync("bench-long", 10_000);
    }

    [GlobalCleanup]
    public async Task StopAsync()
    {
        _http.Dispose();
        await _server.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public Task<int> BalanceOfTheLongHistory() => SizeAsync("/api/balance", ("token", _long));

    /// <summary>
    /// The count of 50 is more than this player has, so the page holds fewer rows than those of the
    /// long ledger.
    /// </summary>
    [Benchmark]
    public Task<int> NewestPageOf10() => SizeAsync("/api/history", ("token", _short), ("count", "50"));

    [Benchmark]
    public Task<int> NewestPageOf10000() => SizeAsync("/api/history", ("token", _long), ("count", "50"));

    /// <summary>
    /// Ledger rows are numbered from 0, so a bound of 50 in 10,000 rows lies at the oldest end.
    /// </summary>
    [Benchmark]
    public Task<int> OldestPageOf10000() => SizeAsync("/api/history", ("token", _long), ("count", "50"), ("before", "50"));

    private async Task<string> PlayerWithRowsAsync(string device, int rows)
    {
        using var login = await SendAsync("/api/login", ("deviceId", device));
        using var body = JsonDocument.Parse(await login.Content.ReadAsStringAsync());
        var token = body.RootElement.GetProperty("token").GetString()!;
        // Starts at 1 because the ledger already opens with a start row: 10 rows are that row and
        // 9 spins.
        for (var spin = 1; spin < rows; spin++)
            (await SendAsync("/api/spin", ("token", token), ("bet", "1"))).Dispose();
        return token;
    }

    private async Task<int> SizeAsync(string route, params (string Key, string Value)[] parameters)
    {
        using var response = await SendAsync(route, parameters);
        return (await response.Content.ReadAsByteArrayAsync()).Length;
    }

    private async Task<HttpResponseMessage> SendAsync(string route, params (string Key, string Value)[] parameters)
    {
        var query = string.Join('&', parameters.Select(p => Uri.EscapeDataString(p.Key) + "=" + Uri.EscapeDataString(p.Value)));
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(_server.GameUrl, route + "?" + query));
        var pairs = parameters.Select(p => new KeyValuePair<string, string?>(p.Key, p.Value)).ToList();
        // Signs the unescaped pairs, in the order given, with the current signing settings.
        request.Headers.TryAddWithoutValidation("si", RequestSigning.Sign(pairs, SigningSettings.Current));
        var response = await _http.SendAsync(request);
        response.EnsureSuccessStatusCode();
        return response;
    }
}
