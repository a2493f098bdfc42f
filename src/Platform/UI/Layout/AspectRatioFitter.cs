using KitLens.Platform.Mathematics;
using KitLens.Platform.Scene;

namespace KitLens.Platform.UI.Layout;

/// <summary>
/// Keeps its own rect at <see cref="AspectRatio"/> (width over height). <see cref="AspectMode.WidthControlsHeight"/>
/// sets the height from the current width, <see cref="AspectMode.HeightControlsWidth"/> the width from the
/// height; <see cref="AspectMode.FitInParent"/> makes the largest rect of that ratio inside the parent and
/// <see cref="AspectMode.EnvelopeParent"/> the smallest that covers it, both centred on the parent
/// (anchors over the whole parent, anchored position zero: centred for a centred pivot). Runs in the layout pass.
/// </summary>
public sealed class AspectRatioFitter : Component, ILayoutSelfController
{
    [Designer] private AspectMode _aspectMode = AspectMode.None;
    [Designer] private float _aspectRatio = 1f;

    /// <summary>How the rect is kept at its ratio.</summary>
    public enum AspectMode
    {
        /// <summary>The fitter leaves the rect alone.</summary>
        None,

        WidthControlsHeight,

        HeightControlsWidth,

        FitInParent,

        EnvelopeParent,
    }

    public AspectMode Mode
    {
        get => _aspectMode;
        set
        {
            if (_aspectMode != value)
            {
                _aspectMode = value;
                Changed();
            }
        }
    }

    /// <summary>Width over height; kept at least 0.001.</summary>
    public float AspectRatio
    {
        get => _aspectRatio;
        set
        {
            float clamped = float.IsNaN(value) ? 1f : MathF.Max(0.001f, value);
            if (_aspectRatio != clamped)
            {
                _aspectRatio = clamped;
                Changed();
            }
        }
    }

    public void SetLayoutHorizontal()
    {
        switch (_aspectMode)
        {
            case AspectMode.HeightControlsWidth:
                Transform.SetSizeWithCurrentAnchors(Axis.Horizontal, Transform.ComputedSize.Y * _aspectRatio);
                break;
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
                FitParent();
                break;
        }
    }

    public void SetLayoutVertical()
    {
        switch (_aspectMode)
        {
            case AspectMode.WidthControlsHeight:
                Transform.SetSizeWithCurrentAnchors(Axis.Vertical, Transform.ComputedSize.X / _aspectRatio);
                break;
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
                // The parent's height may have been set after the horizontal step.
                FitParent();
                break;
        }
    }

    protected internal override void OnEnable() => LayoutRebuilder.MarkForRebuild(Transform);

    protected internal override void OnDisable() => LayoutRebuilder.MarkForRebuild(Transform);

    private void FitParent()
    {
        RectTransform rect = Transform;
        Vector2 parent = rect.ParentRect().Size;
        float width = parent.X;
        float height = width / _aspectRatio;
        bool tooTall = height > parent.Y;
        if (tooTall == (_aspectMode == AspectMode.FitInParent))
        {
            height = parent.Y;
            width = height * _aspectRatio;
        }
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = new Vector2(width - parent.X, height - parent.Y);
    }

    private void Changed()
    {
        if (IsActiveAndEnabled)
        {
            LayoutRebuilder.MarkForRebuild(Transform);
        }
    }
}
