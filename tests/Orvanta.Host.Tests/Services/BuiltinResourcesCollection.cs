namespace Orvanta.Host.Tests.Services;

/// <summary>Tests that point the engine's built-in resources folder (one per process) at a
/// folder of their own run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class BuiltinResourcesCollection
{
    public const string Name = "built-in resources folder";
}
