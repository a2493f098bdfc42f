/*
 * Holds fixed layout values that layout code reads through ILayoutElement and ILayoutIgnorer. The
 * property setters go through Set, which requests a new layout when a value really changes on an
 * active component, and enabling or disabling the component requests one too.
 */
using KitLens.Platform.Scene;

namespace KitLens.Platform.UI.Layout;

/// <summary>
/// Overrides the layout sizes of its object (each value: negative for "not set") or takes the object
/// out of its parent's layout group (<see cref="IgnoreLayout"/>). Priority 1 by default, so it wins
/// over what graphics and groups on the same object report.
/// </summary>
public sealed class LayoutElement : Component, ILayoutElement, ILayoutIgnorer
{
    [Designer] private bool _ignoreLayout;
    /// <summary>
    /// Starting at -1 means a newly added element overrides nothing until a value is set.
    /// </summary>
    [Designer] private float _minWidth = -1f;
    [Designer] private float _minHeight = -1f;
    [Designer] private float _preferredWidth = -1f;
    [Designer] private float _preferredHeight = -1f;
    [Designer] private float _flexibleWidth = -1f;
    [Designer] private float _flexibleHeight = -1f;
    [Designer] private int _layoutPriority = 1;

    public bool IgnoreLayout
    {
        get => _ignoreLayout;
        set => Set(ref _ignoreLayout, value);
    }

    public float MinWidth
    {
        get => _minWidth;
        set => Set(ref _minWidth, value);
    }

    public float MinHeight
    {
        get => _minHeight;
        set => Set(ref _minHeight, value);
    }

    public float PreferredWidth
    {
        get => _preferredWidth;
        set => Set(ref _preferredWidth, value);
    }

    public float PreferredHeight
    {
        get => _preferredHeight;
        set => Set(ref _preferredHeight, value);
    }

    public float FlexibleWidth
    {
        get => _flexibleWidth;
        set => Set(ref _flexibleWidth, value);
    }

    public float FlexibleHeight
    {
        get => _flexibleHeight;
        set => Set(ref _flexibleHeight, value);
    }

    public int LayoutPriority
    {
        get => _layoutPriority;
        set => Set(ref _layoutPriority, value);
    }

    /// <summary>
    /// The values are stored, not derived from children or content, so neither calculation step has
    /// work to do.
    /// </summary>
    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    protected internal override void OnEnable() => LayoutRebuilder.MarkForRebuild(Transform);

    /// <summary>
    /// The overrides stop applying, so the layout has to be worked out again without them.
    /// </summary>
    protected internal override void OnDisable() => LayoutRebuilder.MarkForRebuild(Transform);

    private void Set<T>(ref T field, T value) where T : IEquatable<T>
    {
        // Equals treats NaN as equal to NaN, so assigning NaN repeatedly does not request a layout
        // each time, as a != comparison would.
        if (!field.Equals(value))
        {
            field = value;
            // A change made while inactive is only stored; OnEnable requests the layout that picks
            // it up.
            if (IsActiveAndEnabled)
            {
                LayoutRebuilder.MarkForRebuild(Transform);
            }
        }
    }
}
