using Orvanta.Engine;

namespace Slots;

/// <summary>The default data source: tells the cell's components their strip index through the
/// by-name message "ScrollCellIndex"; a cell that has no receiver for it is logged.</summary>
public sealed class LoopScrollSendIndexSource : LoopScrollDataSource
{
    public static readonly LoopScrollSendIndexSource Instance = new();

    private LoopScrollSendIndexSource() { }

    public override void ProvideData(Transform transform, int idx) => transform.GameObject.SendMessage("ScrollCellIndex", idx);
}
