using Orvanta.Engine;

namespace Slots;

/// <summary>Gives a cell of the strip its content when it comes into range.</summary>
public abstract class LoopScrollDataSource
{
    public abstract void ProvideData(Transform transform, int idx);
}
