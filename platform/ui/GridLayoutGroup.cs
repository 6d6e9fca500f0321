/*
 * Reports a grid's size from its child count, then places the children in two passes. Columns and
 * Rows turn the count into minimum and preferred sizes; in flexible mode Rows reads the group's
 * current width, so the width has to be settled before the heights are asked for.
 * SetLayoutHorizontal gives children only their anchors and cell size. SetLayoutVertical computes
 * the positions on both axes, because a flexible grid's shape depends on width and height
 * together.
 */
using System.Numerics;

namespace Platform.UI;

/// <summary>
/// Lays children out in a grid of equal cells, filling rows (or columns) from the start corner; the number of
/// columns or rows is fixed by the constraint or follows from the group's size.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// The order of these values matters: SetLayoutVertical reads the corner as a number, where an
    /// odd value means right and 2 or more means lower.
    /// </summary>
    public enum Corner { UpperLeft, UpperRight, LowerLeft, LowerRight }
    public enum Axis { Horizontal, Vertical }
    public enum ConstraintMode { Flexible, FixedColumnCount, FixedRowCount }

    private Vector2 _cellSize = new(100f, 100f), _spacing;
    private Corner _startCorner;
    private Axis _startAxis;
    private ConstraintMode _constraint;
    private int _constraintCount = 2;

    /// <summary>
    /// A value with a non-finite part is dropped without calling Changed, so the earlier size stays
    /// in force.
    /// </summary>
    public Vector2 CellSize { get => _cellSize; set { if (RectTransform.IsFinite(value)) { _cellSize = value; Changed(); } } }
    public Vector2 Spacing { get => _spacing; set { if (RectTransform.IsFinite(value)) { _spacing = value; Changed(); } } }
    public Corner StartCorner { get => _startCorner; set { _startCorner = value; Changed(); } }
    public Axis StartAxis { get => _startAxis; set { _startAxis = value; Changed(); } }
    public ConstraintMode Constraint { get => _constraint; set { _constraint = value; Changed(); } }
    /// <summary>
    /// Kept at 1 or more because the count is used as a divisor.
    /// </summary>
    public int ConstraintCount { get => _constraintCount; set { _constraintCount = Math.Max(1, value); Changed(); } }

    /// <summary>
    /// A flexible grid can shrink to one column but prefers a roughly square shape: 10 children
    /// have a root of 3.16, which rounds up to 4 columns.
    /// </summary>
    private (int min, int preferred) Columns(int count) => _constraint switch
    {
        ConstraintMode.FixedColumnCount => (_constraintCount, _constraintCount),
        ConstraintMode.FixedRowCount => (CeilDiv(count, _constraintCount), CeilDiv(count, _constraintCount)),
        _ => (1, Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(count)))),
    };

    private int Rows(int count)
    {
        switch (_constraint)
        {
            case ConstraintMode.FixedColumnCount: return CeilDiv(count, _constraintCount);
            case ConstraintMode.FixedRowCount: return _constraintCount;
            default:
                float width = RectTransform.Rect.Width;
                // One spacing is added because n cells have only n - 1 gaps: a width of 320 with
                // cells of 100 and gaps of 10 gives 330 / 110 = 3. The 0.001 keeps a quotient that
                // rounding left just under 3 from being floored to 2.
                int perRow = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
                return CeilDiv(count, perRow);
        }
    }

    /// <summary>
    /// Rounds up, so a partly filled line counts: 7 children in 3 columns give 9 / 3 = 3 rows.
    /// </summary>
    private static int CeilDiv(int a, int b) => b <= 0 ? a : (a + b - 1) / b;

    public override float MinWidth => Padding.Horizontal + (_cellSize.X + _spacing.X) * Columns(RectChildren().Count).min - _spacing.X;
    public override float PreferredWidth => Padding.Horizontal + (_cellSize.X + _spacing.X) * Columns(RectChildren().Count).preferred - _spacing.X;
    public override float FlexibleWidth => -1f;
    public override float MinHeight => Padding.Vertical + (_cellSize.Y + _spacing.Y) * Rows(RectChildren().Count) - _spacing.Y;
    public override float PreferredHeight => MinHeight;
    public override float FlexibleHeight => -1f;

    public override void SetLayoutHorizontal()
    {
        foreach (var child in RectChildren())
        {
            child.AnchorMin = new Vector2(0f, 1f);
            child.AnchorMax = new Vector2(0f, 1f);
            child.SizeDelta = _cellSize;
        }
    }

    public override void SetLayoutVertical()
    {
        var children = RectChildren();
        int count = children.Count;
        if (count == 0) return;
        var rect = RectTransform.Rect;
        int cellsX = 1, cellsY = 1;
        if (_constraint == ConstraintMode.FixedColumnCount)
        {
            cellsX = _constraintCount;
            if (count > cellsX) cellsY = CeilDiv(count, cellsX);
        }
        else if (_constraint == ConstraintMode.FixedRowCount)
        {
            cellsY = _constraintCount;
            if (count > cellsY) cellsX = CeilDiv(count, cellsY);
        }
        else
        {
            cellsX = _cellSize.X + _spacing.X <= 0f ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((rect.Width - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
            cellsY = _cellSize.Y + _spacing.Y <= 0f ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((rect.Height - Padding.Vertical + _spacing.Y + 0.001f) / (_cellSize.Y + _spacing.Y)));
        }
        int cornerX = (int)_startCorner % 2, cornerY = (int)_startCorner / 2;
        int perMain, actualX, actualY;
        if (_startAxis == Axis.Horizontal)
        {
            // Cells in one line along the start axis before the next line begins; the loop below
            // divides by it.
            perMain = Math.Max(1, cellsX);
            // The occupied block is no wider than the children need: 3 children under 5 fixed
            // columns occupy 3, so alignment and mirroring work on 3 columns.
            actualX = Math.Clamp(cellsX, 1, count);
            actualY = Math.Clamp(cellsY, 1, CeilDiv(count, perMain));
        }
        else
        {
            perMain = Math.Max(1, cellsY);
            actualY = Math.Clamp(cellsY, 1, count);
            actualX = Math.Clamp(cellsX, 1, CeilDiv(count, perMain));
        }
        var required = new Vector2(actualX * _cellSize.X + (actualX - 1) * _spacing.X, actualY * _cellSize.Y + (actualY - 1) * _spacing.Y);
        var start = new Vector2(StartOffset(0, required.X), StartOffset(1, required.Y));
        for (int i = 0; i < count; i++)
        {
            int px, py;
            if (_startAxis == Axis.Horizontal) { px = i % perMain; py = i / perMain; }
            else { px = i / perMain; py = i % perMain; }
            // A right or lower start corner mirrors the index within the occupied block: of 3
            // columns, index 0 becomes 2.
            if (cornerX == 1) px = actualX - 1 - px;
            if (cornerY == 1) py = actualY - 1 - py;
            SetChildAlongAxis(children[i], 0, start.X + (_cellSize.X + _spacing.X) * px, _cellSize.X);
            SetChildAlongAxis(children[i], 1, start.Y + (_cellSize.Y + _spacing.Y) * py, _cellSize.Y);
        }
    }
}
