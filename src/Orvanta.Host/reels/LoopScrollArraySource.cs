using Orvanta.Engine;

namespace Slots;

/// <summary>Hands each cell its element of an array through the by-name message "ScrollCellContent".</summary>
public sealed class LoopScrollArraySource<T> : LoopScrollDataSource
{
    public readonly T[] objectsToFill;

    public LoopScrollArraySource(T[] objectsToFill)
    {
        ArgumentNullException.ThrowIfNull(objectsToFill);
        this.objectsToFill = objectsToFill;
    }

    public override void ProvideData(Transform transform, int idx)
    {
        // a strip longer than its array is a set-up fault: say so and leave the cell as it is
        if ((uint)idx >= (uint)objectsToFill.Length)
        {
            Log.Error($"[LoopScroll] no element {idx} to fill cell '{transform.Name}': the array holds {objectsToFill.Length}");
            return;
        }
        transform.GameObject.SendMessage("ScrollCellContent", objectsToFill[idx]);
    }
}
