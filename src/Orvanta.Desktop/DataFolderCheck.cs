using Orvanta.Engine;

namespace Orvanta.Desktop;

/// <summary>Checks, once a second on the pool, that the data folder can still be written: a disk
/// that fills up or a folder made read-only at any moment ends the game with one line rather than
/// a copy, a download or a save that waits for ever.</summary>
internal sealed class DataFolderCheck : IDisposable
{
    private readonly Timer _timer;

    public DataFolderCheck(string folder)
    {
        _timer = new Timer(_ => StorageFault.Probe(folder), null, TimeSpan.Zero, TimeSpan.FromSeconds(1));
    }

    /// <summary>The start scene's status line says the game cannot start (the bar is left as it was).</summary>
    public static void ShowCannotStart()
    {
        if (GameObject.Find("/Canvas/LoadPanel/bg/slider/Text")?.GetComponent<Engine.UI.Text>() is { } status)
            status.Value = "The game cannot start: its data folder is full or cannot be written";
    }

    public void Dispose() => _timer.Dispose();
}
