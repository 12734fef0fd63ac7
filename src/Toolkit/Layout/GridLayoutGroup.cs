/*
 * Lays children out in a grid of equal cells, in the passes its base class drives: CalculateAxis
 * reports the size the grid asks for, SetAxis sizes and places the children. The vertical
 * calculation reads the group's own width to find how many columns fit, so the width must be
 * settled first. SetAxis on axis 0 only sizes the children; on axis 1 it picks the cell counts
 * from both dimensions, trims them to the cells in use and places every child on both axes.
 */
using System.Numerics;

namespace Toolkit.Layout;

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

public enum GridAxis { Horizontal, Vertical }

/// <summary>
/// The order of the members matters: SetAxis reads value % 2 as right and value / 2 as lower, so
/// LowerLeft, being 2, gives 0 and 1.
/// </summary>
public enum GridCorner { UpperLeft, UpperRight, LowerLeft, LowerRight }

/// <summary>
/// Places children in cells of one size. With <see cref="GridConstraint.Flexible"/> as many
/// columns fit as the width allows; otherwise the column or row count is fixed.
/// <see cref="StartAxis"/> says whether cells fill rows first (horizontal) or columns first.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private Vector2 _cellSize = new(100, 100);
    private Vector2 _spacing;
    private GridConstraint _constraint;
    private int _constraintCount = 2;
    private GridAxis _startAxis;
    private GridCorner _startCorner;

    public Vector2 CellSize { get => _cellSize; set => Set(ref _cellSize, value); }
    public Vector2 Spacing { get => _spacing; set => Set(ref _spacing, value); }
    public GridConstraint Constraint { get => _constraint; set => Set(ref _constraint, value); }
    /// <summary>
    /// At least 1, because the count is used as a divisor in both passes.
    /// </summary>
    public int ConstraintCount { get => _constraintCount; set => Set(ref _constraintCount, Math.Max(1, value)); }
    public GridAxis StartAxis { get => _startAxis; set => Set(ref _startAxis, value); }
    public GridCorner StartCorner { get => _startCorner; set => Set(ref _startCorner, value); }

    protected override void CalculateAxis(int axis)
    {
        int count = Children.Count;
        if (axis == 0)
        {
            // With a fixed row count the columns follow from the children: 7 children in 3 rows
            // give 2.33, so 3 columns. The 0.001 keeps a quotient rounded slightly high from
            // adding a column. A flexible grid can shrink to one column and prefers a roughly
            // square shape.
            int minColumns, preferredColumns;
            if (_constraint == GridConstraint.FixedColumnCount) minColumns = preferredColumns = _constraintCount;
            else if (_constraint == GridConstraint.FixedRowCount) minColumns = preferredColumns = (int)MathF.Ceiling(count / (float)_constraintCount - 0.001f);
            else { minColumns = 1; preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(count)); }
            // Each column brings one spacing, but n columns have only n - 1 gaps, so one is taken
            // off: 3 columns of 100 with spacing 10 ask for 320 plus padding.
            SetLayoutInputForAxis(
                Padding.Horizontal + (_cellSize.X + _spacing.X) * minColumns - _spacing.X,
                Padding.Horizontal + (_cellSize.X + _spacing.X) * preferredColumns - _spacing.X,
                -1, 0);
            return;
        }
        int rows;
        if (_constraint == GridConstraint.FixedColumnCount) rows = (int)MathF.Ceiling(count / (float)_constraintCount - 0.001f);
        else if (_constraint == GridConstraint.FixedRowCount) rows = _constraintCount;
        else
        {
            float width = OwnSize(0);
            // Adding one spacing to the room makes the division exact: 320 units hold three cells
            // of 100 with spacing 10, as 330 / 110 = 3. The 0.001 guards that exact fit against
            // rounding down.
            int columns = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
            rows = (int)MathF.Ceiling(count / (float)columns);
        }
        float space = Padding.Vertical + (_cellSize.Y + _spacing.Y) * rows - _spacing.Y;
        SetLayoutInputForAxis(space, space, -1, 1);
    }

    protected override void SetAxis(int axis)
    {
        int count = Children.Count;
        if (axis == 0)
        {
            // Sizes first; positions need both axes and are set on the vertical pass.
            for (int i = 0; i < count; i++)
            {
                var c = Children[i];
                SetChildAlongAxis(c, 0, 0, _cellSize.X);
                SetChildAlongAxis(c, 1, 0, _cellSize.Y);
            }
            return;
        }
        // The clamps below use the child count as upper bound, and Math.Clamp throws when that is
        // under 1.
        if (count == 0) return;

        float width = OwnSize(0), height = OwnSize(1);
        int cellsX = 1, cellsY = 1;
        if (_constraint == GridConstraint.FixedColumnCount)
        {
            cellsX = _constraintCount;
            if (count > cellsX) cellsY = count / cellsX + (count % cellsX > 0 ? 1 : 0);
        }
        else if (_constraint == GridConstraint.FixedRowCount)
        {
            cellsY = _constraintCount;
            if (count > cellsY) cellsX = count / cellsY + (count % cellsY > 0 ? 1 : 0);
        }
        else
        {
            // A cell step of zero or less cannot be divided by, so the count is unlimited here and
            // is cut down to the children below.
            cellsX = _cellSize.X + _spacing.X <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
            cellsY = _cellSize.Y + _spacing.Y <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((height - Padding.Vertical + _spacing.Y + 0.001f) / (_cellSize.Y + _spacing.Y)));
        }

        int cornerX = (int)_startCorner % 2, cornerY = (int)_startCorner / 2;
        int perMainAxis, actualX, actualY;
        if (_startAxis == GridAxis.Horizontal)
        {
            perMainAxis = cellsX;
            // Only the cells in use count for the alignment: 2 children with 3 fixed columns are
            // aligned as a block 2 wide.
            actualX = Math.Clamp(cellsX, 1, count);
            actualY = Math.Clamp(cellsY, 1, (int)MathF.Ceiling(count / (float)perMainAxis));
        }
        else
        {
            perMainAxis = cellsY;
            actualY = Math.Clamp(cellsY, 1, count);
            actualX = Math.Clamp(cellsX, 1, (int)MathF.Ceiling(count / (float)perMainAxis));
        }
        float requiredX = actualX * _cellSize.X + (actualX - 1) * _spacing.X;
        float requiredY = actualY * _cellSize.Y + (actualY - 1) * _spacing.Y;
        float startX = GetStartOffset(0, requiredX), startY = GetStartOffset(1, requiredY);

        for (int i = 0; i < count; i++)
        {
            int x, y;
            if (_startAxis == GridAxis.Horizontal) { x = i % perMainAxis; y = i / perMainAxis; }
            else { x = i / perMainAxis; y = i % perMainAxis; }
            // Starting from the right or the bottom mirrors the index within the used block: with
            // 3 columns, 0 becomes 2.
            if (cornerX == 1) x = actualX - 1 - x;
            if (cornerY == 1) y = actualY - 1 - y;
            var c = Children[i];
            SetChildAlongAxis(c, 0, startX + (_cellSize.X + _spacing.X) * x, _cellSize.X);
            SetChildAlongAxis(c, 1, startY + (_cellSize.Y + _spacing.Y) * y, _cellSize.Y);
        }
    }
}
