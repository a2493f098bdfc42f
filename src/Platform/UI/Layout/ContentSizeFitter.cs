using KitLens.Platform.Scene;

namespace KitLens.Platform.UI.Layout;

/// <summary>
/// Sizes its own rect to the minimum or preferred size that its object's layout elements report (a
/// layout group's content, a text), per axis, keeping the anchors. Runs in the layout pass.
/// </summary>
public sealed class ContentSizeFitter : Component, ILayoutSelfController
{
    [Designer] private FitMode _horizontalFit = FitMode.Unconstrained;
    [Designer] private FitMode _verticalFit = FitMode.Unconstrained;

    /// <summary>What one axis of the rect is sized to.</summary>
    public enum FitMode
    {
        /// <summary>The fitter leaves the axis alone.</summary>
        Unconstrained,

        /// <summary>The minimum size.</summary>
        MinSize,

        /// <summary>The preferred size.</summary>
        PreferredSize,
    }

    public FitMode HorizontalFit
    {
        get => _horizontalFit;
        set => Set(ref _horizontalFit, value);
    }

    public FitMode VerticalFit
    {
        get => _verticalFit;
        set => Set(ref _verticalFit, value);
    }

    public void SetLayoutHorizontal() => Fit(Axis.Horizontal, _horizontalFit);

    public void SetLayoutVertical() => Fit(Axis.Vertical, _verticalFit);

    protected internal override void OnEnable() => LayoutRebuilder.MarkForRebuild(Transform);

    protected internal override void OnDisable() => LayoutRebuilder.MarkForRebuild(Transform);

    private void Fit(Axis axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained)
        {
            return;
        }
        float size = mode == FitMode.MinSize
            ? LayoutUtility.GetMinSize(Transform, axis)
            : LayoutUtility.GetPreferredSize(Transform, axis);
        Transform.SetSizeWithCurrentAnchors(axis, size);
    }

    private void Set(ref FitMode field, FitMode value)
    {
        if (field != value)
        {
            field = value;
            if (IsActiveAndEnabled)
            {
                LayoutRebuilder.MarkForRebuild(Transform);
            }
        }
    }
}
