using KitLens.Platform.Mathematics;
using KitLens.Platform.Scene;

namespace KitLens.Platform.UI.Layout;

/// <summary>
/// Base of the groups that size and place their object's active children (those not taken out by an
/// <see cref="ILayoutIgnorer"/>), in sibling order. A group places a child by giving it a top-left
/// anchor point and setting its size delta and anchored position. It reports its own minimum,
/// preferred and flexible sizes from its children (priority 0) so fitters and outer groups can use them.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutElement, ILayoutGroup
{
    private static readonly Vector2 TopLeft = new(0f, 1f);

    [Designer] private Padding _padding;
    [Designer] private ChildAlignment _childAlignment = ChildAlignment.UpperLeft;

    private readonly List<RectTransform> _children = new();
    private readonly float[] _totalMin = new float[2];
    private readonly float[] _totalPreferred = new float[2];
    private readonly float[] _totalFlexible = new float[2];
    private RectTransform[] _laidOut = Array.Empty<RectTransform>();

    public Padding Padding
    {
        get => _padding;
        set => SetProperty(ref _padding, value);
    }

    public ChildAlignment ChildAlignment
    {
        get => _childAlignment;
        set => SetProperty(ref _childAlignment, value);
    }

    public float MinWidth => _totalMin[0];

    public float PreferredWidth => _totalPreferred[0];

    public float FlexibleWidth => _totalFlexible[0];

    public float MinHeight => _totalMin[1];

    public float PreferredHeight => _totalPreferred[1];

    public float FlexibleHeight => _totalFlexible[1];

    public virtual int LayoutPriority => 0;

    /// <summary>The children the last calculation used, in sibling order.</summary>
    protected IReadOnlyList<RectTransform> RectChildren => _children;

    public virtual void CalculateLayoutInputHorizontal()
    {
        _children.Clear();
        foreach (ScreenObject child in Object.Children)
        {
            if (child.ActiveInHierarchy && !child.IsDestroyed && !LayoutUtility.IgnoresLayout(child))
            {
                _children.Add(child.Transform);
            }
        }
        _laidOut = _children.ToArray();
    }

    public abstract void CalculateLayoutInputVertical();

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    /// <summary>Whether the laid-out children are no longer the ones the group would lay out now.</summary>
    internal bool ChildrenChanged()
    {
        int index = 0;
        foreach (ScreenObject child in Object.Children)
        {
            if (child.ActiveInHierarchy && !child.IsDestroyed && !LayoutUtility.IgnoresLayout(child))
            {
                if (index >= _laidOut.Length || _laidOut[index] != child.Transform)
                {
                    return true;
                }
                index++;
            }
        }
        return index != _laidOut.Length;
    }

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        _totalMin[axis] = totalMin;
        _totalPreferred[axis] = totalPreferred;
        _totalFlexible[axis] = totalFlexible;
    }

    protected float GetTotalMinSize(int axis) => _totalMin[axis];

    protected float GetTotalPreferredSize(int axis) => _totalPreferred[axis];

    protected float GetTotalFlexibleSize(int axis) => _totalFlexible[axis];

    /// <summary>The fraction (0, 0.5 or 1) along <paramref name="axis"/> at which children line up: 0 is left or top.</summary>
    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? ((int)_childAlignment % 3) * 0.5f : ((int)_childAlignment / 3) * 0.5f;

    /// <summary>The offset from the left or top edge at which content of <paramref name="requiredSpaceWithoutPadding"/> starts.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float requiredSpace = requiredSpaceWithoutPadding + (axis == 0 ? _padding.Horizontal : _padding.Vertical);
        float available = Size(Transform, axis);
        float surplus = available - requiredSpace;
        return (axis == 0 ? _padding.Left : _padding.Top) + (surplus * GetAlignmentOnAxis(axis));
    }

    /// <summary>Places <paramref name="child"/> at <paramref name="pos"/> from the left (axis 0) or top (axis 1) edge with the given size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size)
    {
        PinTopLeft(child);
        Vector2 sizeDelta = child.SizeDelta;
        child.SizeDelta = axis == 0 ? sizeDelta with { X = size } : sizeDelta with { Y = size };
        PlaceAlongAxis(child, axis, pos, size);
    }

    /// <summary>Places <paramref name="child"/> at <paramref name="pos"/> along the axis, keeping its size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos)
    {
        float size = Size(child, axis);
        PinTopLeft(child);
        Vector2 sizeDelta = child.SizeDelta;
        child.SizeDelta = axis == 0 ? sizeDelta with { X = size } : sizeDelta with { Y = size };
        PlaceAlongAxis(child, axis, pos, size);
    }

    protected static float Size(RectTransform rect, int axis)
    {
        Vector2 size = rect.ComputedSize;
        return axis == 0 ? size.X : size.Y;
    }

    protected void SetProperty<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            if (IsCreated && IsActiveAndEnabled)
            {
                LayoutRebuilder.MarkForRebuild(Transform);
            }
        }
    }

    protected internal override void OnEnable()
    {
        Object.Stage.Layout.Register(this);
        LayoutRebuilder.MarkForRebuild(Transform);
    }

    protected internal override void OnDisable()
    {
        Object.Stage.Layout.Unregister(this);
        LayoutRebuilder.MarkForRebuild(Transform);
    }

    private static void PinTopLeft(RectTransform child)
    {
        // Sizes along both axes must stay put while the anchors move to a point.
        Vector2 size = child.ComputedSize;
        if (child.AnchorMin != TopLeft || child.AnchorMax != TopLeft)
        {
            child.AnchorMin = TopLeft;
            child.AnchorMax = TopLeft;
            child.SizeDelta = size;
        }
    }

    private static void PlaceAlongAxis(RectTransform child, int axis, float pos, float size)
    {
        Vector2 anchored = child.AnchoredPosition;
        Vector2 pivot = child.Pivot;
        child.AnchoredPosition = axis == 0
            ? anchored with { X = pos + (size * pivot.X) }
            : anchored with { Y = -pos - (size * (1f - pivot.Y)) };
    }
}
