/*
 * Measures and places a grid of equal cells, one axis per call. CalculateLayout reports the width
 * or height the grid asks for, and SetChildren later gives each layout child its position and cell
 * size on that axis. The width must be settled before the heights are calculated, because a
 * flexible grid derives its row count from how many columns fit the current rectangle. Both
 * methods count only the children that LayoutUtility accepts, and both rely on the same
 * rounding-up division to turn a child count into lines.
 */
using System.Numerics;

namespace Quizora.Engine.UI;

/// <summary>
/// Children in cells of <see cref="CellSize"/>, <see cref="Spacing"/> apart, filled from <see cref="StartCorner"/>
/// along <see cref="StartAxis"/>; the block of cells is placed in the group by the child alignment. Every child
/// is sized to the cell.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private int _constraintCount = 2;

    public Vector2 CellSize { get; set; } = new(100f, 100f);

    public Vector2 Spacing { get; set; }

    public GridStartCorner StartCorner { get; set; } = GridStartCorner.UpperLeft;

    public GridStartAxis StartAxis { get; set; } = GridStartAxis.Horizontal;

    public GridConstraint Constraint { get; set; } = GridConstraint.Flexible;

    /// <summary>The number of columns or rows of a fixed constraint (at least 1).</summary>
    public int ConstraintCount
    {
        get => _constraintCount;
        // Rejecting values below 1 keeps the count usable as a divisor and as a line length. A
        // flexible grid ignores it.
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            _constraintCount = value;
        }
    }

    internal override void CalculateLayout(int axis)
    {
        var count = ChildCount();
        if (axis == 0)
        {
            int minColumns, preferredColumns;
            if (Constraint == GridConstraint.FixedColumnCount)
                minColumns = preferredColumns = _constraintCount;
            else if (Constraint == GridConstraint.FixedRowCount)
                minColumns = preferredColumns = CeilDiv(count, _constraintCount);
            else
            {
                // A flexible grid can shrink to one column but prefers a roughly square block: 10
                // children give a square root of about 3.16, so 4 columns.
                minColumns = 1;
                preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(count));
            }
            SetLayoutInput(0, Span(0, minColumns), Span(0, preferredColumns), 0f);
            return;
        }

        int rows;
        if (Constraint == GridConstraint.FixedColumnCount)
            rows = CeilDiv(count, _constraintCount);
        else if (Constraint == GridConstraint.FixedRowCount)
            rows = _constraintCount;
        else
            rows = CeilDiv(count, FittingCells(0));
        // Minimum and preferred height are equal because the row count is already decided. A fixed
        // row count reserves its full height even with fewer children.
        SetLayoutInput(1, Span(1, rows), Span(1, rows), 0f);
    }

    internal override void SetChildren(int axis)
    {
        // Both passes place the whole grid and keep their own axis: the vertical one sees the final height.
        var children = RectTransform.Children;
        var count = ChildCount();
        int columns, rows;
        if (Constraint == GridConstraint.FixedColumnCount)
        {
            columns = _constraintCount;
            rows = CeilDiv(count, columns);
        }
        else if (Constraint == GridConstraint.FixedRowCount)
        {
            rows = _constraintCount;
            columns = CeilDiv(count, rows);
        }
        else
        {
            columns = FittingCells(0);
            rows = FittingCells(1);
        }

        // perLine decides where the children wrap, while the actual counts give the size of the
        // block to align. With 3 fixed columns, 4 children and a vertical start axis, rows and
        // perLine are 2, so only 2 columns are used and aligned. The inner Math.Max keeps the
        // clamp's upper bound at 1 or more when there are no children.
        int perLine, actualColumns, actualRows;
        if (StartAxis == GridStartAxis.Horizontal)
        {
            perLine = Math.Max(1, columns);
            actualColumns = Math.Clamp(columns, 1, Math.Max(1, count));
            actualRows = Math.Clamp(rows, 1, Math.Max(1, CeilDiv(count, perLine)));
        }
        else
        {
            perLine = Math.Max(1, rows);
            actualRows = Math.Clamp(rows, 1, Math.Max(1, count));
            actualColumns = Math.Clamp(columns, 1, Math.Max(1, CeilDiv(count, perLine)));
        }

        var startX = StartOffset(0, actualColumns * CellSize.X + (actualColumns - 1) * Spacing.X);
        var startY = StartOffset(1, actualRows * CellSize.Y + (actualRows - 1) * Spacing.Y);
        var fromRight = StartCorner is GridStartCorner.UpperRight or GridStartCorner.LowerRight;
        var fromBottom = StartCorner is GridStartCorner.LowerLeft or GridStartCorner.LowerRight;

        // Counts placed children only, so a skipped child leaves no empty cell.
        var index = 0;
        for (var i = 0; i < children.Count; i++)
        {
            if (!LayoutUtility.IsLayoutChild(children[i], out var child))
                continue;
            int column, row;
            if (StartAxis == GridStartAxis.Horizontal)
            {
                column = index % perLine;
                row = index / perLine;
            }
            else
            {
                column = index / perLine;
                row = index % perLine;
            }
            // Mirroring inside the used block moves the first cell to the opposite side: of 3
            // columns, column 0 becomes 2.
            if (fromRight)
                column = actualColumns - 1 - column;
            if (fromBottom)
                row = actualRows - 1 - row;
            if (axis == 0)
                SetChildAlongAxis(child, 0, startX + (CellSize.X + Spacing.X) * column, CellSize.X);
            else
                SetChildAlongAxis(child, 1, startY + (CellSize.Y + Spacing.Y) * row, CellSize.Y);
            index++;
        }
    }

    /// <summary>Size of <paramref name="cells"/> cells with the spacing between them and the padding around.</summary>
    private float Span(int axis, int cells)
    {
        var padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var cell = Get(CellSize, axis);
        var spacing = Get(Spacing, axis);
        // Each cell brings one spacing and the surplus last one is taken off: 3 cells of 100 with
        // spacing 10 and no padding give 330 - 10 = 320. Zero cells leave just the padding.
        return padding + (cell + spacing) * cells - (cells > 0 ? spacing : 0f);
    }

    /// <summary>How many cells fit across (0) or down (1) the current rectangle; at least one.</summary>
    private int FittingCells(int axis)
    {
        var step = Get(CellSize, axis) + Get(Spacing, axis);
        // Cells that take up no room would divide by zero below, so the count is unlimited.
        if (step <= 0f)
            return int.MaxValue;
        // One extra spacing is added because the last cell needs no gap after it: a width of 320
        // with cells of 100 and spacing 10 gives 330 / 110 = 3. The small tolerance stops float
        // rounding from losing a cell that fits exactly.
        var room = Get(RectTransform.Size, axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical) + Get(Spacing, axis);
        return Math.Max(1, (int)MathF.Floor((room + 0.001f) / step));
    }

    private int ChildCount()
    {
        var count = 0;
        var children = RectTransform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (LayoutUtility.IsLayoutChild(children[i], out _))
                count++;
        }
        return count;
    }

    /// <summary>
    /// Integer division rounded up: 7 children in lines of 3 give (7 + 2) / 3 = 3.
    /// </summary>
    private static int CeilDiv(int value, int divisor) => divisor <= 0 || value <= 0 ? 0 : (value + divisor - 1) / divisor;
}
