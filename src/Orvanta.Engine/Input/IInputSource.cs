namespace Orvanta.Engine;

/// <summary>Fills the input state once per frame (the window, or a test's simulated devices).</summary>
public interface IInputSource
{
    void Poll(InputState state, ScreenState screen);
}
