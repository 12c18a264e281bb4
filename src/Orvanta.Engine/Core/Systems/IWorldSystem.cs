namespace Orvanta.Engine;

/// <summary>Per-frame work a world owns and runs in one of its <see cref="FramePhase"/>s.</summary>
public interface IWorldSystem
{
    void Run();
}
