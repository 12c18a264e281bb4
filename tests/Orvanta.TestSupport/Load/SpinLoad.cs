using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json;
using Orvanta.Contracts;

namespace Orvanta.TestSupport;

/// <summary>
/// Many players' devices spinning against a set of game-server addresses (instances, or one load
/// balancer), each request signed as the game's client signs it. Every client is its own device
/// with its own connections; it owns every Clients-th player, and each round spins each of them
/// once and, when asked, the one hammered player that every client shares. Consecutive requests of
/// a client go to the next address, so every player, the hammered one most of all, is served by
/// every instance (or, with <see cref="OneAddressPerClient"/>, a client keeps to one). A client
/// keeps its connections from one spin phase to the next, as a device keeps its keep-alive
/// connection. A client whose address stops answering fails over to the others: the request
/// that failed counts as a failure (its outcome unknown to the client), never as a spin.
/// </summary>
public sealed class SpinLoad : IDisposable
{
    private readonly ConcurrentQueue<SpinAck> _acks = new();
    private readonly ConcurrentDictionary<string, int> _failureReasons = new(StringComparer.Ordinal);
    private int[] _failures = [];

    // the devices of the spin phases, each keeping its connections from one phase to the next
    private Client[]? _devices;
    private long[] _playerIds = [];
    private string[] _tokens = [];
    private int _acknowledged;
    private int _refusals;

    public required IReadOnlyList<Uri> Addresses { get; init; }

    public required SigningSettings Signing { get; init; }

    public int Players { get; init; } = 2_000;

    public int Clients { get; init; } = 100;

    /// <summary>Rounds of the spin phase, at most (see <see cref="Duration"/>).</summary>
    public int Rounds { get; init; } = 3;

    /// <summary>Whether every client also spins one shared player each round.</summary>
    public bool Hammered { get; init; } = true;

    /// <summary>When set, the spin phase also ends once this time has passed (each device ends at its round's end).</summary>
    public TimeSpan? Duration { get; init; }

    public long Bet { get; init; } = 10;

    public string DevicePrefix { get; init; } = "load-device-";

    /// <summary>Whether each client keeps to one address (its number modulo their count), as behind a
    /// balancer that spreads connections rather than requests; otherwise each request goes to the next.</summary>
    public bool OneAddressPerClient { get; init; }

    /// <summary>The load's number of the hammered player (after the others).</summary>
    public int HammeredPlayer => Players;

    public IReadOnlyCollection<SpinAck> Acks => _acks;

    public int Acknowledged => Volatile.Read(ref _acknowledged);

    public int Refusals => Volatile.Read(ref _refusals);

    /// <summary>Spins whose request failed (no answer, or an error status), by the load's player number.</summary>
    public IReadOnlyList<int> Failures => _failures;

    /// <summary>The server's player id of each of the load's players.</summary>
    public IReadOnlyList<long> PlayerIds => _playerIds;

    /// <summary>Why requests failed, each reason with its count, for a failure's message.</summary>
    public string FailureReasons => string.Join("; ", _failureReasons.Select(r => r.Value + " x " + r.Key));

    public TimeSpan SpinTime { get; private set; }

    public double SpinsPerSecond => Acknowledged / SpinTime.TotalSeconds;

    private int PlayerCount => Players + (Hammered ? 1 : 0);

    /// <summary>Logs every player in (a new guest each), spread over the addresses; a login is safe to repeat, so one that fails is sent again.</summary>
    public async Task LoginAsync(CancellationToken cancellationToken = default)
    {
        _playerIds = new long[PlayerCount];
        _tokens = new string[PlayerCount];
        _failures = new int[PlayerCount];
        await Task.WhenAll(Enumerable.Range(0, Clients).Select(async c =>
        {
            using var client = new Client(this, c);
            for (var player = c; player < PlayerCount; player += Clients)
            {
                for (var attempt = 0; ; attempt++)
                {
                    var (ok, body) = await client.SendAsync("/api/login", [("deviceId", DevicePrefix + player.ToString(CultureInfo.InvariantCulture))], cancellationToken).ConfigureAwait(false);
                    if (ok && body.GetProperty("ok").GetBoolean())
                    {
                        _playerIds[player] = body.GetProperty("playerId").GetInt64();
                        _tokens[player] = body.GetProperty("token").GetString()!;
                        break;
                    }
                    if (attempt == 10)
                        throw new InvalidOperationException("player " + player + " could not log in");
                }
            }
        })).ConfigureAwait(false);
    }

    /// <summary>The spin phase: every client's rounds, all clients at once.</summary>
    public Task SpinAsync(CancellationToken cancellationToken = default) => SpinPhaseAsync(Duration, cancellationToken);

    /// <summary>Another spin phase of the given length (the players stay logged in); the spins it got acknowledged.</summary>
    public async Task<int> SpinForAsync(TimeSpan duration, CancellationToken cancellationToken = default)
    {
        var before = Acknowledged;
        await SpinPhaseAsync(duration, cancellationToken).ConfigureAwait(false);
        return Acknowledged - before;
    }

    private async Task SpinPhaseAsync(TimeSpan? duration, CancellationToken cancellationToken)
    {
        if (_tokens.Length != PlayerCount)
            throw new InvalidOperationException("log the players in first");
        var devices = _devices ??= [.. Enumerable.Range(0, Clients).Select(c => new Client(this, c))];
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(devices.Select(async (client, c) =>
        {
            for (var round = 0; round < Rounds && (duration is not { } limit || clock.Elapsed < limit); round++)
            {
                for (var player = c; player < Players; player += Clients)
                    await SpinOnceAsync(client, player, cancellationToken).ConfigureAwait(false);
                if (Hammered)
                    await SpinOnceAsync(client, HammeredPlayer, cancellationToken).ConfigureAwait(false);
            }
        })).ConfigureAwait(false);
        SpinTime = clock.Elapsed;
    }

    private async Task SpinOnceAsync(Client client, int player, CancellationToken cancellationToken)
    {
        var (ok, body) = await client.SendAsync("/api/spin",
            [("token", _tokens[player]), ("bet", Bet.ToString(CultureInfo.InvariantCulture))], cancellationToken).ConfigureAwait(false);
        if (!ok)
        {
            Interlocked.Increment(ref _failures[player]);
            return;
        }
        if (!body.GetProperty("ok").GetBoolean())
        {
            if (body.GetProperty("error").GetString() == "insufficient_balance")
                Interlocked.Increment(ref _refusals);
            else
            {
                Interlocked.Increment(ref _failures[player]);
                NoteFailure(body.GetProperty("error").GetString() ?? "");
            }
            return;
        }
        var outcome = string.Join(' ', body.GetProperty("reels").EnumerateArray().Select(r => r.GetProperty("symbol").GetString()));
        _acks.Enqueue(new SpinAck(player, _playerIds[player], body.GetProperty("bet").GetInt64(), body.GetProperty("win").GetInt64(), outcome, body.GetProperty("balance").GetInt64()));
        Interlocked.Increment(ref _acknowledged);
    }

    /// <summary>Closes the devices' connections.</summary>
    public void Dispose()
    {
        foreach (var device in _devices ?? [])
            device.Dispose();
        _devices = null;
    }

    private void NoteFailure(string reason) => _failureReasons.AddOrUpdate(reason, 1, (_, n) => n + 1);

    /// <summary>One device: its own connections, its own request numbers, the addresses it still trusts.</summary>
    private sealed class Client : IDisposable
    {
        private readonly SpinLoad _load;
        private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(30) };
        private readonly List<Uri> _alive;
        private int _next;
        private int _reqId;

        public Client(SpinLoad load, int number)
        {
            _load = load;
            _alive = [.. load.Addresses];
            _next = number;
        }

        /// <summary>A signed GET to the next address; false when no reply with status 200 came back.</summary>
        public async Task<(bool Ok, JsonElement Body)> SendAsync(string route, (string Key, string Value)[] parameters, CancellationToken cancellationToken)
        {
            var address = _alive[(_load.OneAddressPerClient ? _next : _next++) % _alive.Count];
            (string Key, string Value)[] all = [("reqId", (++_reqId).ToString(CultureInfo.InvariantCulture)), .. parameters];
            var query = string.Join('&', all.Select(p => Uri.EscapeDataString(p.Key) + "=" + Uri.EscapeDataString(p.Value)));
            using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(address, route + "?" + query));
            request.Headers.TryAddWithoutValidation("si", RequestSigning.Sign([.. all.Select(p => new KeyValuePair<string, string?>(p.Key, p.Value))], _load.Signing));
            try
            {
                using var response = await _http.SendAsync(request, cancellationToken).ConfigureAwait(false);
                if (response.StatusCode != HttpStatusCode.OK)
                {
                    _load.NoteFailure("status " + (int)response.StatusCode);
                    return (false, default);
                }
                using var document = JsonDocument.Parse(await response.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false));
                return (true, document.RootElement.Clone());
            }
            catch (Exception e) when (e is HttpRequestException or IOException || (e is TaskCanceledException && !cancellationToken.IsCancellationRequested))
            {
                // the instance is gone or broke the connection: this device goes on with the others
                _load.NoteFailure(e.GetType().Name + " " + e.Message);
                if (_alive.Count > 1)
                    _alive.Remove(address);
                return (false, default);
            }
        }

        public void Dispose() => _http.Dispose();
    }
}
