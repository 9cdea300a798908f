using System.Numerics;

namespace Kestrel.Engine.UI;

/// <summary>
/// Places its children in cells of <see cref="CellSize"/> with <see cref="Spacing"/> between them, row by row from
/// the top left; the column count is fixed, follows a fixed row count, or is as many as fit the width.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);

    public Vector2 Spacing { get; set; }

    public GridConstraint Constraint { get; set; }

    /// <summary>The column or row count of a fixed constraint (at least 1).</summary>
    public int ConstraintCount { get; set; } = 2;

    public override bool CanShowItems => Constraint != GridConstraint.FixedRowCount;

    public override bool ItemsRunDown => true;

    public override float ItemStep(Vector2 itemSize) => CellSize.Y + Spacing.Y;

    public override (int First, int End) ItemsWithin(float from, float to, int count, Vector2 itemSize)
    {
        var (columns, rows) = GridSize(count);
        if (columns == 0)
            return (0, 0);
        var (first, end) = LinesWithin(from, to, Top(rows), CellSize.Y, CellSize.Y + Spacing.Y, rows);
        return (first * columns, Math.Min(count, end * columns));
    }

    public override (float From, float To) ItemSpan(int index, int count, Vector2 itemSize)
    {
        var (columns, rows) = GridSize(count);
        float from = Top(rows) + (columns == 0 ? 0 : index / columns) * (CellSize.Y + Spacing.Y);
        return (from, from + CellSize.Y);
    }

    // Where the first row starts: after the padding and the room the alignment leaves above the block.
    private float Top(int rows)
    {
        float blockH = rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
        return Padding.Top + (FitToContent ? 0 : (RectTransform.CanvasRect.Height - Padding.Vertical - blockH) * AlignY);
    }

    /// <summary>Columns and rows for <paramref name="count"/> children in the current rectangle.</summary>
    public (int Columns, int Rows) GridSize(int count)
    {
        if (count <= 0)
            return (0, 0);
        int fixedCount = Math.Max(1, ConstraintCount);
        int columns = Constraint switch
        {
            GridConstraint.FixedColumnCount => fixedCount,
            GridConstraint.FixedRowCount => (count + fixedCount - 1) / fixedCount,
            _ => Math.Max(1, (int)MathF.Floor((RectTransform.CanvasRect.Width - Padding.Horizontal + Spacing.X + 0.001f) / MathF.Max(CellSize.X + Spacing.X, 0.001f))),
        };
        columns = Math.Min(columns, count);
        int rows = (count + columns - 1) / columns;
        return (columns, rows);
    }

    protected override void Arrange()
    {
        IReadOnlyList<Transform> children = Transform.Children;
        // A long list of which the children show items FirstItem on (a whole number of rows down).
        bool items = ItemCount >= 0 && CanShowItems;
        int count = 0;
        for (int i = 0; i < children.Count; i++)
        {
            if (LaidOut(children, i) != null)
                count++;
        }
        int shown = count;
        if (items)
            count = ItemCount;
        var (columns, rows) = GridSize(count);
        float blockW = columns * CellSize.X + Math.Max(0, columns - 1) * Spacing.X;
        float blockH = rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
        if (FitToContent)
            Resize(Constraint == GridConstraint.FixedRowCount ? blockW + Padding.Horizontal : null, Constraint == GridConstraint.FixedRowCount ? null : blockH + Padding.Vertical);
        if (count == 0 || shown == 0)
            return;
        Rect r = RectTransform.CanvasRect;
        float left = Padding.Left + (r.Width - Padding.Horizontal - blockW) * AlignX;
        float top = Padding.Top + (r.Height - Padding.Vertical - blockH) * AlignY;
        int n = items ? FirstItem : 0;
        for (int i = 0; i < children.Count; i++)
        {
            RectTransform? child = LaidOut(children, i);
            if (child == null)
                continue;
            int column = n % columns, row = n / columns;
            Place(child, left + column * (CellSize.X + Spacing.X), top + row * (CellSize.Y + Spacing.Y), CellSize);
            n++;
        }
    }
}
