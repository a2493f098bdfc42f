/*
 * Places equally sized children on a grid, one axis at a time. CalculateLayoutInputHorizontal
 * gathers the children and reports widths, and SetLayoutHorizontal places them in columns;
 * CalculateLayoutInputVertical and SetLayoutVertical then do the same for heights and rows.
 * RowsAndColumns settles the shape both for Place and for the reported height. The vertical steps
 * need the child list from the horizontal calculation and, in a flexible grid that fills rows
 * first, a width that is already set.
 */
using KitLens.Platform.Mathematics;
using KitLens.Platform.Scene;

namespace KitLens.Platform.UI.Layout;

/// <summary>
/// Lays its children out in cells of <see cref="CellSize"/>, filling rows first (or columns with
/// <see cref="StartAxis"/> vertical) from the upper-left corner. The column count comes from the width
/// that fits (flexible) or is fixed by <see cref="Constraint"/>; the whole grid is placed by the child
/// alignment inside the padding. Children are always sized to the cell.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    [Designer] private Vector2 _cellSize = new(100, 100);
    [Designer] private Vector2 _spacing;
    [Designer] private Axis _startAxis = Axis.Horizontal;
    [Designer] private GridConstraint _constraint = GridConstraint.Flexible;
    [Designer] private int _constraintCount = 2;

    /// <summary>How the number of columns or rows is chosen.</summary>
    public enum GridConstraint
    {
        /// <summary>As many columns as fit the width (rows when filling columns first).</summary>
        Flexible,

        FixedColumnCount,

        FixedRowCount,
    }

    public Vector2 CellSize
    {
        get => _cellSize;
        set => SetProperty(ref _cellSize, value);
    }

    public Vector2 Spacing
    {
        get => _spacing;
        set => SetProperty(ref _spacing, value);
    }

    public Axis StartAxis
    {
        get => _startAxis;
        set => SetProperty(ref _startAxis, value);
    }

    public GridConstraint Constraint
    {
        get => _constraint;
        set => SetProperty(ref _constraint, value);
    }

    /// <summary>Columns or rows for a fixed constraint; at least 1.</summary>
    public int ConstraintCount
    {
        get => _constraintCount;
        // The count is a divisor in the row and column formulas, so zero must not get through; 0
        // or -3 is stored as 1.
        set => SetProperty(ref _constraintCount, Math.Max(1, value));
    }

    public override void CalculateLayoutInputHorizontal()
    {
        // The base call refills RectChildren, so it has to come before the count is read.
        base.CalculateLayoutInputHorizontal();
        int count = RectChildren.Count;
        int minColumns;
        int preferredColumns;
        if (_constraint == GridConstraint.FixedColumnCount)
        {
            // Width is requested for the full fixed count even with fewer children, while
            // RowsAndColumns caps the placed columns at the child count.
            minColumns = preferredColumns = _constraintCount;
        }
        else if (_constraint == GridConstraint.FixedRowCount)
        {
            minColumns = preferredColumns = (int)Math.Ceiling(count / (float)_constraintCount - 0.001f);
        }
        else
        {
            minColumns = 1;
            // Prefers a roughly square grid: 10 children have a square root of about 3.16, so 4
            // columns.
            preferredColumns = (int)Math.Ceiling(Math.Sqrt(count));
        }
        SetLayoutInputForAxis(
            Padding.Horizontal + Span(minColumns, _cellSize.X, _spacing.X),
            Padding.Horizontal + Span(preferredColumns, _cellSize.X, _spacing.X),
            -1f,
            0);
    }

    public override void CalculateLayoutInputVertical()
    {
        // A flexible rows-first grid derives its rows from the rect's current width, so calling
        // this before the width is set would report a height for the wrong shape.
        int rows = RowsAndColumns(RectChildren.Count).Rows;
        float min = Padding.Vertical + Span(rows, _cellSize.Y, _spacing.Y);
        SetLayoutInputForAxis(min, min, -1f, 1);
    }

    public override void SetLayoutHorizontal() => Place(0);

    public override void SetLayoutVertical() => Place(1);

    private void Place(int axis)
    {
        IReadOnlyList<RectTransform> children = RectChildren;
        (int rows, int columns) = RowsAndColumns(children.Count);
        int cellsAlong = axis == 0 ? columns : rows;
        float cell = axis == 0 ? _cellSize.X : _cellSize.Y;
        float gap = axis == 0 ? _spacing.X : _spacing.Y;
        // GetStartOffset adds the padding itself, so the span is passed without it.
        float start = GetStartOffset(axis, Span(cellsAlong, cell, gap));
        for (int i = 0; i < children.Count; i++)
        {
            int column;
            int row;
            if (_startAxis == Axis.Horizontal)
            {
                // With 3 columns, the child at index 4 lands in column 1 of row 1.
                column = i % columns;
                row = i / columns;
            }
            else
            {
                row = i % rows;
                column = i / rows;
            }
            int index = axis == 0 ? column : row;
            SetChildAlongAxis(children[i], axis, start + ((cell + gap) * index), cell);
        }
    }

    private (int Rows, int Columns) RowsAndColumns(int count)
    {
        if (count == 0)
        {
            // Zero rows leave only the padding as the height; returning early also keeps the upper
            // bound of the clamps below at 1 or more.
            return (0, 1);
        }
        int columns;
        int rows;
        if (_constraint == GridConstraint.FixedColumnCount)
        {
            columns = Math.Min(_constraintCount, count);
            // Taking off 0.001 stops a rounding error from adding a row: 6 over 3 stays 2, while 7
            // over 3 still gives 3.
            rows = (int)Math.Ceiling(count / (float)_constraintCount - 0.001f);
        }
        else if (_constraint == GridConstraint.FixedRowCount)
        {
            rows = Math.Min(_constraintCount, count);
            columns = (int)Math.Ceiling(count / (float)_constraintCount - 0.001f);
        }
        else if (_startAxis == Axis.Horizontal)
        {
            float width = Transform.ComputedSize.X - Padding.Horizontal;
            // A row of n cells has n - 1 gaps, so one gap is added to the width before dividing by
            // cell plus gap: 350 wide with cells of 100 and gaps of 10 gives 360 / 110, so 3
            // columns. The lower bound of 1 keeps a narrow rect from causing a division by zero
            // below.
            columns = Math.Clamp((int)MathF.Floor((width + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)), 1, count);
            rows = (int)Math.Ceiling(count / (float)columns - 0.001f);
        }
        else
        {
            float height = Transform.ComputedSize.Y - Padding.Vertical;
            rows = Math.Clamp((int)MathF.Floor((height + _spacing.Y + 0.001f) / (_cellSize.Y + _spacing.Y)), 1, count);
            columns = (int)Math.Ceiling(count / (float)rows - 0.001f);
        }
        return (rows, columns);
    }

    private static float Span(int cells, float cell, float gap) => cells <= 0 ? 0f : (cells * cell) + ((cells - 1) * gap);
}
