using Orvanta.Engine;

namespace Orvanta.Host.Services;

/// <summary>Marks a pooled copy with the pool it belongs to and whether it sits idle there.</summary>
public sealed class PoolObject : Behaviour
{
    public string poolName = "";

    public bool isPooled;
}
