using Orvanta.Engine;
using Orvanta.Host.Resources;

namespace Orvanta.Desktop;

/// <summary>Ends a scripted run a given number of frames after the game has started.</summary>
internal sealed class QuitAfterStart : Behaviour
{
    private int _frames;
    private Action? _stop;

    public void Arm(int frames, Action stop)
    {
        _frames = frames;
        _stop = stop;
    }

    protected override void Update()
    {
        if (_stop is null || !GameManager.initialize)
            return;
        if (--_frames > 0)
            return;
        Log.Info("the game has started and run the frames asked for: quitting");
        _stop();
        _stop = null;
    }
}
