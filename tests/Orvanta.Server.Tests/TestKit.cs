using System.Collections.Concurrent;
using System.Net;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Orvanta.Contracts;
using Orvanta.Server.Game;

namespace Orvanta.Server.Tests;

/// <summary>A known signing pair, so tests can sign as the client does and as an impostor would not.</summary>
internal static class TestSigning
{
    public const string Key = "TestKey0123456789abcdefABCDEFx";
    public const string Alphabet = "907135pqrstuvwxy";

    public static SigningSettings Settings { get; } = new(Key, Alphabet);
}

/// <summary>Seeded outcomes, shared by concurrent requests.</summary>
internal sealed class SeededRandomSource(int seed) : IRandomSource
{
    private readonly Random _random = new(seed);
    private readonly Lock _gate = new();

    public int Next(int maxExclusive)
    {
        lock (_gate)
            return _random.Next(maxExclusive);
    }
}

/// <summary>Keeps every log line, for tests that check what the server writes.</summary>
internal sealed class CapturedLog : ILoggerProvider
{
    public ConcurrentQueue<string> Lines { get; } = new();

    public ILogger CreateLogger(string categoryName) => new Writer(this);

    public void Dispose()
    {
    }

    private sealed class Writer(CapturedLog log) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            log.Lines.Enqueue(formatter(state, exception) + (exception is null ? "" : " " + exception));
    }
}

/// <summary>A folder under the system's temporary folder, removed with the test.</summary>
internal sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("orvanta-server-test-").FullName;

    public string Sub(string name) => Directory.CreateDirectory(System.IO.Path.Combine(Path, name)).FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A game-server client that builds requests the way the game's client does.</summary>
internal sealed class GameClient(HttpClient http, Uri gameUrl)
{
    public SigningSettings Signing { get; init; } = TestSigning.Settings;

    public static async Task<(HttpStatusCode Status, JsonElement Body)> ReadAsync(HttpResponseMessage response)
    {
        var text = await response.Content.ReadAsStringAsync();
        using var document = JsonDocument.Parse(text);
        return (response.StatusCode, document.RootElement.Clone());
    }

    /// <summary>GET with keys and values percent-encoded and the "si" header over the plain texts.</summary>
    public async Task<(HttpStatusCode Status, JsonElement Body)> GetAsync(string route, params (string Key, string Value)[] parameters)
    {
        using var request = SignedRequest(route, parameters);
        using var response = await http.SendAsync(request);
        return await ReadAsync(response);
    }

    public HttpRequestMessage SignedRequest(string route, (string Key, string Value)[] parameters, string? signature = null)
    {
        var query = string.Join('&', parameters.Select(p => Uri.EscapeDataString(p.Key) + "=" + Uri.EscapeDataString(p.Value)));
        var url = new Uri(gameUrl, route + (query.Length > 0 ? "?" + query : ""));
        var request = new HttpRequestMessage(HttpMethod.Get, url);
        var pairs = parameters.Select(p => new KeyValuePair<string, string?>(p.Key, p.Value)).ToList();
        request.Headers.TryAddWithoutValidation(RequestParameters.SignatureHeader, signature ?? RequestSigning.Sign(pairs, Signing));
        return request;
    }

    /// <summary>Form POST whose field values are JSON texts, strings in quotes, as the client sends them.</summary>
    public async Task<(HttpStatusCode Status, JsonElement Body)> PostAsync(string route, params (string Key, object Value)[] fields)
    {
        using var form = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Key, JsonSerializer.Serialize(f.Value))));
        using var response = await http.PostAsync(new Uri(gameUrl, route), form);
        return await ReadAsync(response);
    }

    public async Task<(string Token, long Balance)> LoginAsync(string deviceId)
    {
        var (status, body) = await GetAsync("/api/login", ("reqId", "1"), ("deviceId", deviceId));
        Assert.Equal(HttpStatusCode.OK, status);
        return (body.GetProperty("token").GetString()!, body.GetProperty("balance").GetInt64());
    }
}

/// <summary>A clock that moves only when a test moves it.</summary>
internal sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    private long _ticks = start.UtcTicks;

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);

    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
}

/// <summary>The game server's database file in a data folder, opened beside (or after) the server for a look.</summary>
internal static class GameFile
{
    public static SqliteConnection Open(string dataDirectory)
    {
        var connection = new SqliteConnection("Data Source=" + Path.Combine(dataDirectory, "orvanta.db") + ";Pooling=False");
        connection.Open();
        return connection;
    }
}
