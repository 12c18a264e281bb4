/*
 * Holds size overrides reported to the layout and a flag that takes the object out of its group.
 * Setters store changed values through Set, which queues a rebuild via LayoutRebuilder, as do
 * enabling, disabling and resizing.
 */
namespace Orvanta.Engine.UI;

/// <summary>Overrides the sizes its object reports to a layout group, or leaves it out.</summary>
public sealed class LayoutElement : UIBehaviour, ILayoutElement, ILayoutIgnorer
{
    private bool _ignoreLayout;
    /// <summary>
    /// Negative means no opinion, so -1 leaves the size to other elements.
    /// </summary>
    private float _minWidth = -1;
    private float _minHeight = -1;
    private float _preferredWidth = -1;
    private float _preferredHeight = -1;
    private float _flexibleWidth = -1;
    private float _flexibleHeight = -1;
    /// <summary>
    /// Outranks LayoutGroup's default of 0 on the same object.
    /// </summary>
    private int _layoutPriority = 1;

    public bool IgnoreLayout { get => _ignoreLayout; set => Set(ref _ignoreLayout, value); }
    public float MinWidth { get => _minWidth; set => Set(ref _minWidth, value); }
    public float MinHeight { get => _minHeight; set => Set(ref _minHeight, value); }
    public float PreferredWidth { get => _preferredWidth; set => Set(ref _preferredWidth, value); }
    public float PreferredHeight { get => _preferredHeight; set => Set(ref _preferredHeight, value); }
    public float FlexibleWidth { get => _flexibleWidth; set => Set(ref _flexibleWidth, value); }
    public float FlexibleHeight { get => _flexibleHeight; set => Set(ref _flexibleHeight, value); }
    public int LayoutPriority { get => _layoutPriority; set => Set(ref _layoutPriority, value); }

    /// <summary>
    /// LayoutRolesOf inspects these bodies: while both are empty, the type lacks the Calculates
    /// role and rebuilds skip them.
    /// </summary>
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    protected internal override void OnEnable() => SetDirty();
    /// <summary>
    /// Runs without an active check, so the group above still relayouts once this component is off.
    /// </summary>
    protected internal override void OnDisable() => SetDirty();

    protected override void OnRectTransformDimensionsChange()
    {
        // Resizes made during a layout pass must not queue another; a null world still marks
        // dirty.
        if (World.Current?.Canvases.IsRebuildingLayout != true)
            SetDirty();
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        SetDirty();
    }

    private void SetDirty()
    {
        if (GameObject.RectTransform is { } rt)
            LayoutRebuilder.MarkLayoutForRebuild(rt);
    }
}
