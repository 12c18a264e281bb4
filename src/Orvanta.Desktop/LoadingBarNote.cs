using Orvanta.Engine;

namespace Orvanta.Desktop;

/// <summary>Says in the log, once, how full the loading bar was in the frame a screenshot shows,
/// so a reader (or a test) can hold the picture against it.</summary>
internal sealed class LoadingBarNote(World world) : IWorldSystem
{
    public void Run()
    {
        world.Systems.Remove(this);
        var bar = GameObject.Find("/Canvas/LoadPanel/bg/slider/Image")?.GetComponent<Engine.UI.Image>();
        var text = GameObject.Find("/Canvas/LoadPanel/bg/slider/Text")?.GetComponent<Engine.UI.Text>();
        if (bar is null)
            Log.Info("screenshot frame: no loading panel on screen");
        else
            Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"screenshot frame: loading bar {bar.FillAmount:0.0000}, status \"{text?.Value}\""));
    }
}
