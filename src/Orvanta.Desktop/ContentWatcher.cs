using Orvanta.Engine;

namespace Orvanta.Desktop;

/// <summary>Gives the content watch its frame: rebuilds start and land on the main thread.</summary>
public sealed class ContentWatcher : Behaviour
{
    public ContentWatch? Watch { get; set; }

    protected override void Update() => Watch?.Poll();
}
