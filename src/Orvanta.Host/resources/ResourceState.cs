using Orvanta.Engine;

namespace Orvanta.Host.Resources;

/// <summary>What the resources side keeps for the whole program: the worker's queue and whether
/// the resources are ready.</summary>
internal sealed class ResourceState
{
    public static ResourceState Current => ProcessState.Part<ResourceState>();

    public readonly Lock WorkerGate = new();
    public readonly Queue<ThreadEvent> WorkerEvents = new();
    public bool Initialized;
}
