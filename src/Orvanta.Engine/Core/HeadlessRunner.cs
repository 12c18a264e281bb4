namespace Orvanta.Engine;

/// <summary>The frame loop without a window, on a clock that the caller advances by hand.</summary>
public sealed class HeadlessRunner : IDisposable
{
    public HeadlessRunner() => World = new World();

    public World World { get; }

    public FrameTime Time => World.Time;

    public void Frame(float deltaSeconds = 1f / 60f) => World.Step(deltaSeconds);

    public void Frames(int count, float deltaSeconds = 1f / 60f)
    {
        for (var i = 0; i < count; i++)
            World.Step(deltaSeconds);
    }

    /// <summary>Steps until the condition holds; false if it did not within the frame budget.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000, float deltaSeconds = 1f / 60f)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            World.Step(deltaSeconds);
        }
        return condition();
    }

    public void Dispose() => World.Dispose();
}
