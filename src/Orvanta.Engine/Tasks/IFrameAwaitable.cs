namespace Orvanta.Engine;

/// <summary>Something a frame task can wait on; polled once per frame after the updates.</summary>
public interface IFrameAwaitable
{
    bool IsDone { get; }
}
