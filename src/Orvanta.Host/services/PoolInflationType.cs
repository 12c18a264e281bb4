namespace Orvanta.Host.Services;

/// <summary>How a pool grows when it is down to its last idle copy.</summary>
public enum PoolInflationType
{
    /// <summary>By one copy.</summary>
    INCREMENT = 0,

    /// <summary>By as many copies as the pool has in all, idle and handed out.</summary>
    DOUBLE = 1,
}
