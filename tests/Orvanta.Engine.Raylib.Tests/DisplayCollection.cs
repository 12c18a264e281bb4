using Orvanta.TestSupport;

namespace Orvanta.Engine.Raylib.Tests;

/// <summary>Window tests share one X display.</summary>
[CollectionDefinition(Name)]
public sealed class DisplayCollection : ICollectionFixture<XvfbDisplay>
{
    public const string Name = "display";
}
