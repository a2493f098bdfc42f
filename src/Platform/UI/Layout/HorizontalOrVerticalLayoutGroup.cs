/*
 * Shares one algorithm between rows and columns, with isVertical telling which axis is the main
 * one. For each axis CalcAlongAxis first stores the group's minimum, preferred and flexible
 * totals, and SetChildrenAlongAxis later compares them with the rect's actual size to divide the
 * room. Both walk RectChildren and read each child through GetChildSizes, so the sizes that were
 * summed and those handed out follow the same rules. The child list must be gathered, and the
 * totals for an axis calculated, before that axis is placed.
 */
using KitLens.Platform.Scene;

namespace KitLens.Platform.UI.Layout;

/// <summary>
/// A row or a column of children with <see cref="Spacing"/> between them. Along the main axis each
/// child gets its minimum size, then up to its preferred size as room allows, then a share of what is
/// left by its flexible size; across, it spans the group's inner size up to its preferred size, or
/// fully when flexible. <see cref="ChildControlWidth"/>/<see cref="ChildControlHeight"/> let the group set
/// the children's sizes (otherwise it only places them); <see cref="ChildForceExpandWidth"/>/
/// <see cref="ChildForceExpandHeight"/> count every child as flexible, so they stretch over free room.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    [Designer] private float _spacing;
    [Designer] private bool _childForceExpandWidth = true;
    [Designer] private bool _childForceExpandHeight = true;
    [Designer] private bool _childControlWidth = true;
    [Designer] private bool _childControlHeight = true;

    public float Spacing
    {
        get => _spacing;
        set => SetProperty(ref _spacing, value);
    }

    public bool ChildForceExpandWidth
    {
        get => _childForceExpandWidth;
        set => SetProperty(ref _childForceExpandWidth, value);
    }

    public bool ChildForceExpandHeight
    {
        get => _childForceExpandHeight;
        set => SetProperty(ref _childForceExpandHeight, value);
    }

    public bool ChildControlWidth
    {
        get => _childControlWidth;
        set => SetProperty(ref _childControlWidth, value);
    }

    public bool ChildControlHeight
    {
        get => _childControlHeight;
        set => SetProperty(ref _childControlHeight, value);
    }

    /// <summary>Works out the group's own sizes along <paramref name="axis"/> from its children.</summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool controlSize = axis == 0 ? _childControlWidth : _childControlHeight;
        bool forceExpand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        float totalMin = combinedPadding;
        float totalPreferred = combinedPadding;
        float totalFlexible = 0f;
        // True when the axis runs across the group: axis 1 for a row, axis 0 for a column.
        bool alongOtherAxis = isVertical ^ (axis == 1);
        IReadOnlyList<RectTransform> children = RectChildren;
        foreach (RectTransform child in children)
        {
            GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            if (alongOtherAxis)
            {
                // Across the group the children overlap in extent, so the largest one decides
                // instead of the sum.
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + _spacing;
                totalPreferred += preferred + _spacing;
                totalFlexible += flexible;
            }
        }
        if (!alongOtherAxis && children.Count > 0)
        {
            // The loop added a gap after every child, so the last one is taken off: minimums of 20
            // and 30 with spacing 5 and padding 10 total 65.
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }
        // A child may prefer less than its minimum; the group's preferred size must not fall below
        // its minimum total.
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    /// <summary>Sizes and places the children along <paramref name="axis"/>.</summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = Size(Transform, axis);
        bool controlSize = axis == 0 ? _childControlWidth : _childControlHeight;
        bool forceExpand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        float alignmentOnAxis = GetAlignmentOnAxis(axis);
        bool alongOtherAxis = isVertical ^ (axis == 1);
        IReadOnlyList<RectTransform> children = RectChildren;
        if (alongOtherAxis)
        {
            float innerSize = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            foreach (RectTransform child in children)
            {
                GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
                // A flexible child is offered the whole size and then cut to the inner size. In a
                // group of 200 with padding 20, a preferred 50 stays 50 and a flexible child gets
                // 180, but a minimum of 190 wins and overflows.
                float requiredSpace = MathF.Max(min, MathF.Min(innerSize, flexible > 0f ? size : preferred));
                float startOffset = GetStartOffset(axis, requiredSpace);
                if (controlSize)
                {
                    SetChildAlongAxis(child, axis, startOffset, requiredSpace);
                }
                else
                {
                    // The child keeps its own size and is aligned within its slot: a 60 wide child
                    // in a slot of 180, centred, moves by 60.
                    float offsetInCell = (requiredSpace - Size(child, axis)) * alignmentOnAxis;
                    SetChildAlongAxis(child, axis, startOffset + offsetInCell);
                }
            }
            return;
        }

        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float itemFlexibleMultiplier = 0f;
        float surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0f)
        {
            if (GetTotalFlexibleSize(axis) == 0f)
            {
                // Nothing can absorb the free room, so the content moves as a block by the
                // alignment. The stored total includes padding, which GetStartOffset adds again,
                // hence the subtraction.
                pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            }
            else
            {
                // Room per unit of flexibility: a surplus of 90 over children with 1 and 2 gives
                // 30 and 60.
                itemFlexibleMultiplier = surplus / GetTotalFlexibleSize(axis);
            }
        }
        float minMaxLerp = 0f;
        // Equal totals leave no range to interpolate over and would divide by zero.
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
        {
            // With a total minimum of 100, a preferred total of 200 and a size of 150 this is 0.5,
            // so each child gets half of its own range. Below the minimum it stays 0 and the
            // children overflow.
            minMaxLerp = Math.Clamp((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)), 0f, 1f);
        }
        foreach (RectTransform child in children)
        {
            GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            float childSize = min + ((preferred - min) * minMaxLerp) + (flexible * itemFlexibleMultiplier);
            if (controlSize)
            {
                SetChildAlongAxis(child, axis, pos, childSize);
            }
            else
            {
                float offsetInCell = (childSize - Size(child, axis)) * alignmentOnAxis;
                SetChildAlongAxis(child, axis, pos + offsetInCell);
            }
            // Advances by the slot, not by the child's own size, so children that are only placed
            // still keep to the calculated slots.
            pos += childSize + _spacing;
        }
    }

    private static void GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand, out float min, out float preferred, out float flexible)
    {
        if (!controlSize)
        {
            // A child the group does not size counts with its current size as both minimum and
            // preferred, so its slot never shrinks below it.
            min = Size(child, axis);
            preferred = min;
            flexible = 0f;
        }
        else
        {
            Axis a = axis == 0 ? Axis.Horizontal : Axis.Vertical;
            min = LayoutUtility.GetMinSize(child, a);
            preferred = LayoutUtility.GetPreferredSize(child, a);
            flexible = LayoutUtility.GetFlexibleSize(child, a);
        }
        if (forceExpand)
        {
            // Raises flexibility to at least 1 and keeps larger values, so a child with 3 still
            // gets three times the share. For a child that is not sized, only the slot grows.
            flexible = MathF.Max(flexible, 1f);
        }
    }
}
