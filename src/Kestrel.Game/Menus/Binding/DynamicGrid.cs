using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.UI;

namespace Kestrel.Menus;

/// <summary>
/// Fits the spacing and cell size of the grid layout on its object to its rectangle whenever the child count changes
/// (spacing a percentage of the rectangle, cells filling the rest). A change of the rectangle alone does not lay out again.
/// </summary>
public sealed class DynamicGrid : Behaviour
{
    /// <summary>Spacing as percentages of the rectangle's width and height.</summary>
    public Vector2 SpacingPercent { get; set; }

    /// <summary>The child count last laid out.</summary>
    public int childCount { get; private set; }

    protected override void OnEnable() => childCount = Transform.ChildCount;

    protected override void OnDisable() => childCount = 0;

    protected override void Update()
    {
        var n = Transform.ChildCount;
        if (n <= 0 || n == childCount)
            return;
        childCount = n;
        var grid = GetComponent<GridLayoutGroup>();
        if (grid is null)
            return;
        int columns, rows;
        if (grid.Constraint == GridConstraint.FixedColumnCount && grid.ConstraintCount != 0)
        {
            columns = grid.ConstraintCount;
            rows = (int)MathF.Ceiling(n / (float)columns);
        }
        else if (grid.Constraint == GridConstraint.FixedRowCount && grid.ConstraintCount != 0)
        {
            rows = grid.ConstraintCount;
            columns = (int)MathF.Ceiling(n / (float)rows);
        }
        else
        {
            // A grid without a fixed count has nothing to divide by: it keeps its layout.
            Log.Warning($"{this}: the grid has neither a fixed column nor a fixed row count; not laid out.");
            return;
        }
        var rect = (GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>()).CanvasRect;
        var spacing = new Vector2(rect.Width * SpacingPercent.X * 0.01f, rect.Height * SpacingPercent.Y * 0.01f);
        grid.Spacing = spacing;
        grid.CellSize = new Vector2(
            (rect.Width - Math.Max(0, columns - 1) * spacing.X) / columns,
            (rect.Height - Math.Max(0, rows - 1) * spacing.Y) / rows);
    }
}
