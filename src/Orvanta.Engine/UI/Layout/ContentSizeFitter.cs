/*
 * Resizes its own rectangle from the sizes that LayoutUtility reports for it, separately on each
 * axis. Changing a mode marks the rectangle for a layout rebuild, and SetLayoutHorizontal and
 * SetLayoutVertical then apply the size through Fit.
 */
namespace Orvanta.Engine.UI;

/// <summary>Sizes its own rectangle to the minimum or preferred size of its content.</summary>
public sealed class ContentSizeFitter : UIBehaviour, ILayoutSelfController
{
    public enum FitMode
    {
        Unconstrained = 0,
        MinSize = 1,
        PreferredSize = 2,
    }

    private FitMode _horizontalFit;
    private FitMode _verticalFit;

    public FitMode HorizontalFit
    {
        get => _horizontalFit;
        set { _horizontalFit = value; SetDirty(); }
    }

    public FitMode VerticalFit
    {
        get => _verticalFit;
        set { _verticalFit = value; SetDirty(); }
    }

    public void SetLayoutHorizontal() => Fit(0, _horizontalFit);
    public void SetLayoutVertical() => Fit(1, _verticalFit);

    /// <summary>
    /// Axis 0 is the width and 1 the height; an unconstrained axis keeps the size it has.
    /// </summary>
    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained)
            return;
        var rt = RectTransform;
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors((Axis)axis, size);
    }

    protected internal override void OnEnable() => SetDirty();
    protected internal override void OnDisable() => SetDirty();

    protected override void OnRectTransformDimensionsChange()
    {
        // Fit itself changes the dimensions during a rebuild, so marking again then would ask for
        // another rebuild each time.
        if (World.Current?.Canvases.IsRebuildingLayout != true)
            SetDirty();
    }

    private void SetDirty()
    {
        if (IsActive() && GameObject.RectTransform is { } rt)
            LayoutRebuilder.MarkLayoutForRebuild(rt);
    }
}
