/*
 * Reports a size made of whole cells to the layout above it, then puts each child in a cell of its
 * own, with the cell size overriding the child's layout sizes. The horizontal input call must come
 * first, since it gathers the children that the later calls use. Without a fixed count the column
 * number comes from the rectangle's current width, so the width has to be settled before rows are
 * counted.
 */
using System.Numerics;

namespace Engine.UI;

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Places children in cells of one size, row by row from the top left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private Vector2 _cellSize = new(100, 100);
    private Vector2 _spacing;
    private GridConstraint _constraint;
    private int _constraintCount = 2;

    public Vector2 CellSize { get => _cellSize; set { _cellSize = value; LayoutSystem.MarkDirty(); } }
    public Vector2 Spacing { get => _spacing; set { _spacing = value; LayoutSystem.MarkDirty(); } }
    public GridConstraint Constraint { get => _constraint; set { _constraint = value; LayoutSystem.MarkDirty(); } }
    public int ConstraintCount { get => _constraintCount; set { _constraintCount = Math.Max(1, value); LayoutSystem.MarkDirty(); } }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int n = Children.Count;
        // The flexible grid asks for a roughly square shape: 7 children prefer 3 columns but
        // accept 1. With fixed rows, 7 children in 3 rows give 7 / 3, rounded up to 3 columns; the
        // 0.001 keeps rounding errors from adding a column to an exact division.
        int minColumns, preferredColumns;
        if (_constraint == GridConstraint.FixedColumnCount) minColumns = preferredColumns = _constraintCount;
        else if (_constraint == GridConstraint.FixedRowCount) minColumns = preferredColumns = (int)MathF.Ceiling(n / (float)_constraintCount - 0.001f);
        else { minColumns = 1; preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n)); }
        // Each column brings one spacing, and the last is taken off: 3 cells of 100 with spacing
        // 10 need 320. Flexible -1 states no wish for spare room.
        SetTotals(0,
            Padding.horizontal + (_cellSize.X + _spacing.X) * minColumns - _spacing.X,
            Padding.horizontal + (_cellSize.X + _spacing.X) * preferredColumns - _spacing.X, -1);
    }

    public override void CalculateLayoutInputVertical()
    {
        int n = Children.Count;
        int rows = _constraint switch
        {
            GridConstraint.FixedColumnCount => (int)MathF.Ceiling(n / (float)_constraintCount - 0.001f),
            GridConstraint.FixedRowCount => _constraintCount,
            _ => (int)MathF.Ceiling(n / (float)Columns() - 0.001f),
        };
        float min = Padding.vertical + (_cellSize.Y + _spacing.Y) * rows - _spacing.Y;
        SetTotals(1, min, min, -1);
    }

    private int Columns()
    {
        if (_constraint == GridConstraint.FixedColumnCount) return _constraintCount;
        if (_constraint == GridConstraint.FixedRowCount) return Math.Max(1, (int)MathF.Ceiling(Children.Count / (float)_constraintCount - 0.001f));
        float width = Rect.LocalRect.width;
        // The extra spacing makes up for the last column having none: width 320 without padding,
        // cells of 100 and spacing 10 give 330 / 110 = 3 columns. At least one column remains in a
        // narrow rectangle.
        return Math.Max(1, (int)MathF.Floor((width - Padding.horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
    }

    public override void SetLayoutHorizontal() => Place(0);
    public override void SetLayoutVertical() => Place(1);

    private void Place(int axis)
    {
        int n = Children.Count;
        if (n == 0) return;
        // Capping at the child count makes alignment work on the occupied cells: 2 children with
        // room for 5 are centred as 2.
        int columns = Math.Min(Columns(), n);
        int rows = (int)MathF.Ceiling(n / (float)columns);
        var required = new Vector2(columns * _cellSize.X + (columns - 1) * _spacing.X, rows * _cellSize.Y + (rows - 1) * _spacing.Y);
        var start = new Vector2(StartOffset(0, required.X), StartOffset(1, required.Y));
        for (int i = 0; i < n; i++)
        {
            int col = i % columns, row = i / columns;
            if (axis == 0) SetChildAlongAxis(Children[i], 0, start.X + (_cellSize.X + _spacing.X) * col, _cellSize.X);
            else SetChildAlongAxis(Children[i], 1, start.Y + (_cellSize.Y + _spacing.Y) * row, _cellSize.Y);
        }
    }
}
