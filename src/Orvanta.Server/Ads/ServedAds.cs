namespace Orvanta.Server.Ads;

/// <summary>
/// The ads served and not yet expired, with whether each was shown and clicked: an ad is
/// forgotten once its lifetime is over, and at most <see cref="Capacity"/> are held (the oldest
/// go first), so a flood of ad requests cannot grow the server. Ads are held in the order they
/// were served, which is the order they expire in.
/// </summary>
internal sealed class ServedAds(TimeSpan lifetime, TimeProvider clock, int capacity = ServedAds.DefaultCapacity)
{
    public const int DefaultCapacity = 100_000;

    private readonly Dictionary<string, Entry> _byId = new(StringComparer.Ordinal);
    private readonly Queue<(string Id, long ExpiresAt)> _order = new();
    private readonly Lock _gate = new();

    public int Capacity => capacity;

    public int Count
    {
        get
        {
            lock (_gate)
                return _byId.Count;
        }
    }

    public void Add(string id)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        lock (_gate)
        {
            Sweep(now);
            while (_byId.Count >= capacity && _order.TryDequeue(out var oldest))
                _byId.Remove(oldest.Id);
            var expiresAt = now + (long)lifetime.TotalMilliseconds;
            _byId[id] = new Entry(expiresAt);
            _order.Enqueue((id, expiresAt));
        }
    }

    /// <summary>Takes an impression; null for an ad not served or expired, false for one already shown.</summary>
    public bool? Show(string id) => Mark(id, click: false);

    /// <summary>Takes a click; null for an ad not served or expired, false for one not shown or already clicked.</summary>
    public bool? Click(string id) => Mark(id, click: true);

    private bool? Mark(string id, bool click)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        lock (_gate)
        {
            Sweep(now);
            if (!_byId.TryGetValue(id, out var entry))
                return null;
            if (click)
            {
                if (!entry.Shown || entry.Clicked)
                    return false;
                entry.Clicked = true;
            }
            else
            {
                if (entry.Shown)
                    return false;
                entry.Shown = true;
            }
            return true;
        }
    }

    private void Sweep(long now)
    {
        while (_order.TryPeek(out var first) && first.ExpiresAt <= now)
        {
            _order.Dequeue();
            // an id drawn twice keeps its later entry
            if (_byId.TryGetValue(first.Id, out var entry) && entry.ExpiresAt == first.ExpiresAt)
                _byId.Remove(first.Id);
        }
    }

    private sealed class Entry(long expiresAt)
    {
        public long ExpiresAt { get; } = expiresAt;
        public bool Shown { get; set; }
        public bool Clicked { get; set; }
    }
}
