namespace Orvanta.Host.Tests;

/// <summary>Tests that step engine time against real loopback answers: the answer must arrive
/// within a frame's short sleep, which a machine busy with the other tests cannot promise. They
/// run after the rest, one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneCollection
{
    public const string Name = "engine time against real answers";
}
