using System.Numerics;

namespace Zumvo.Engine;

/// <summary>
/// Arranges its children in a grid of equal cells, starting at <see cref="StartCorner"/> and filling along
/// <see cref="StartAxis"/> first. The block of cells is placed in the rectangle by the child alignment.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private int constraintCount = 2;

    /// <summary>Size of every cell (and child).</summary>
    public Vector2 CellSize { get; set; } = new(100, 100);

    /// <summary>Gaps between columns (x) and rows (y).</summary>
    public Vector2 Spacing { get; set; }

    /// <summary>Corner of the first child.</summary>
    public GridCorner StartCorner { get; set; } = GridCorner.UpperLeft;

    /// <summary>Fill rows first (horizontal) or columns first (vertical).</summary>
    public GridAxis StartAxis { get; set; } = GridAxis.Horizontal;

    /// <summary>How the column and row counts are chosen.</summary>
    public GridConstraint Constraint { get; set; } = GridConstraint.Flexible;

    /// <summary>Columns or rows for a fixed constraint; at least 1.</summary>
    public int ConstraintCount
    {
        get => constraintCount;
        set => constraintCount = Math.Max(1, value);
    }

    /// <summary>Collects the children; width from the column count.</summary>
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        var n = RectChildren.Count;
        int minColumns, preferredColumns;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                minColumns = preferredColumns = constraintCount;
                break;
            case GridConstraint.FixedRowCount:
                minColumns = preferredColumns = CeilDiv(n, constraintCount);
                break;
            default:
                minColumns = 1;
                preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n));
                break;
        }
        SetLayoutInputForAxis(
            Padding.Horizontal + (CellSize.X + Spacing.X) * minColumns - Spacing.X,
            Padding.Horizontal + (CellSize.X + Spacing.X) * preferredColumns - Spacing.X,
            -1, 0);
    }

    /// <summary>Height from the row count (for a flexible grid, at the current width).</summary>
    public override void CalculateLayoutInputVertical()
    {
        var n = RectChildren.Count;
        int rows;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                rows = CeilDiv(n, constraintCount);
                break;
            case GridConstraint.FixedRowCount:
                rows = constraintCount;
                break;
            default:
                var perRow = Math.Max(1, FitCount(RectTransform.Width - Padding.Horizontal, CellSize.X, Spacing.X));
                rows = CeilDiv(n, perRow);
                break;
        }
        var space = Padding.Vertical + (CellSize.Y + Spacing.Y) * rows - Spacing.Y;
        SetLayoutInputForAxis(space, space, -1, 1);
    }

    /// <summary>Sets every child's size to the cell size.</summary>
    public override void SetLayoutHorizontal()
    {
        foreach (var child in RectChildren)
        {
            SetChildAlongAxis(child, 0, 0, CellSize.X);
            SetChildAlongAxis(child, 1, 0, CellSize.Y);
        }
    }

    /// <summary>Places the children in their cells.</summary>
    public override void SetLayoutVertical()
    {
        var n = RectChildren.Count;
        if (n == 0) return;
        var width = RectTransform.Width;
        var height = RectTransform.Height;
        int cellsX = 1, cellsY = 1;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                cellsX = constraintCount;
                if (n > cellsX) cellsY = CeilDiv(n, cellsX);
                break;
            case GridConstraint.FixedRowCount:
                cellsY = constraintCount;
                if (n > cellsY) cellsX = CeilDiv(n, cellsY);
                break;
            default:
                cellsX = Math.Max(1, FitCount(width - Padding.Horizontal, CellSize.X, Spacing.X));
                cellsY = Math.Max(1, FitCount(height - Padding.Vertical, CellSize.Y, Spacing.Y));
                break;
        }
        var cornerX = (int)StartCorner % 2;
        var cornerY = (int)StartCorner / 2;
        int perMain, actualX, actualY;
        if (StartAxis == GridAxis.Horizontal)
        {
            perMain = cellsX;
            actualX = Math.Clamp(cellsX, 1, n);
            actualY = Math.Clamp(cellsY, 1, CeilDiv(n, perMain));
        }
        else
        {
            perMain = cellsY;
            actualY = Math.Clamp(cellsY, 1, n);
            actualX = Math.Clamp(cellsX, 1, CeilDiv(n, perMain));
        }
        var requiredX = actualX * CellSize.X + (actualX - 1) * Spacing.X;
        var requiredY = actualY * CellSize.Y + (actualY - 1) * Spacing.Y;
        var startX = GetStartOffset(0, requiredX);
        var startY = GetStartOffset(1, requiredY);
        for (var i = 0; i < n; i++)
        {
            int px, py;
            if (StartAxis == GridAxis.Horizontal)
            {
                px = i % perMain;
                py = i / perMain;
            }
            else
            {
                px = i / perMain;
                py = i % perMain;
            }
            if (cornerX == 1) px = actualX - 1 - px;
            if (cornerY == 1) py = actualY - 1 - py;
            SetChildAlongAxis(RectChildren[i], 0, startX + (CellSize.X + Spacing.X) * px, CellSize.X);
            SetChildAlongAxis(RectChildren[i], 1, startY + (CellSize.Y + Spacing.Y) * py, CellSize.Y);
        }
    }

    private static int CeilDiv(int a, int b) => (int)(((long)a + b - 1) / b);

    private static int FitCount(float space, float cell, float spacing) =>
        cell + spacing <= 0 ? int.MaxValue : (int)MathF.Floor((space + spacing + 0.001f) / (cell + spacing));
}
