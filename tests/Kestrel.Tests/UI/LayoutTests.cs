/*
 * Lays out widgets on a fresh canvas and compares the resulting rectangles with sums worked out by
 * hand. CanvasFixture supplies the engine, a 1280 x 720 window and a canvas with the same
 * reference size, so one canvas unit is one pixel until a test resizes the window. Layout groups
 * are run either by a whole engine frame through Tick or directly through LayoutNow, and must have
 * run before the rectangles are read. The text test needs no canvas: it feeds a Text straight to
 * TextLayout with a fixed-pitch measure.
 */
using System.Numerics;
using Kestrel.Engine.UI;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.UI;

/// <summary>Canvas scaling, anchors, the layout groups and text layout.</summary>
[Collection(EngineCollection.Name)]
public sealed class LayoutTests : IDisposable
{
    private readonly CanvasFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Match 0 takes the width ratio, 1 the height ratio, and 0.5 their geometric mean: 2560 x 720
    /// gives ratios 2 and 1, hence the square root of 2 and not 1.5.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1f, 1.5f)]
    [InlineData(1280, 1440, 1f, 2f)]
    [InlineData(1280, 1440, 0f, 1f)]
    [InlineData(2560, 720, 0.5f, 1.41421354f)]
    [InlineData(640, 720, 0.5f, 0.70710677f)]
    public void The_scale_factor_follows_width_height_or_between_them(int width, int height, float match, float expected)
    {
        Screen.SetSize(width, height);
        _ui.Canvas.MatchWidthOrHeight = match;
        Assert.Equal(expected, _ui.Canvas.ScaleFactor, 5);
        // A widget anchored to the top right keeps its reference-unit offset at every size.
        RectTransform corner = _ui.Widget("corner").Place(Vector2.One, new Vector2(-10, -10), new Vector2(100, 50));
        // ScreenRect is in pixels, so the offset grows with the scale: at 1.5 the corner ends 15
        // pixels from the edge and is 150 wide. Place was given no pivot and uses the anchor,
        // which is why the widget's own top right corner sits at the offset.
        Rect r = corner.ScreenRect;
        Assert.Equal(width - 10 * expected, r.XMax, 2);
        Assert.Equal(height - 10 * expected, r.YMax, 2);
        Assert.Equal(100 * expected, r.Width, 2);
    }

    // A gauge's needle turned about its centre carries its tip round with it; a turn inside a turned parent adds to it.
    [Theory]
    [InlineData(0f, 0f, 0f, 51f)]
    [InlineData(-90f, 0f, 51f, 0f)]
    [InlineData(135f, 0f, -36.0624f, -36.0624f)]
    [InlineData(45f, 90f, -36.0624f, -36.0624f)]
    public void A_turned_widget_draws_its_children_turned_about_its_pivot(float needleDegrees, float gaugeDegrees, float dx, float dy)
    {
        RectTransform gauge = _ui.Widget("gauge").Place(new Vector2(0.5f, 0.5f), new Vector2(100, 50), new Vector2(170, 170));
        RectTransform needle = _ui.Widget("needle", gauge.Transform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(8, 150));
        // The needle's top is at 410 + 75 = 485, so the tip spans 449 to 473 and its centre is 51
        // above the gauge's centre. That 51 is the radius behind the expected offsets.
        RectTransform tip = _ui.Widget("tip", needle.Transform).Place(new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(8, 24));
        gauge.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, gaugeDegrees * MathF.PI / 180);
        // Rotation is the turn in the world, so it takes the sum of both angles, while the gauge
        // was given a local one. Positive angles turn counter-clockwise: at 135 degrees the tip
        // moves from (0, 51) to (-36.06, -36.06), whichever way the two widgets share the angle.
        needle.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (gaugeDegrees + needleDegrees) * MathF.PI / 180);

        // The window's middle (640, 360) plus the gauge's offset (100, 50).
        Vector2 centre = new(740, 410);
        Assert.Equal(needleDegrees + gaugeDegrees, tip.ScreenAngle, 3);
        Assert.Equal(centre.X + dx, tip.TurnedCentre.X, 2);
        Assert.Equal(centre.Y + dy, tip.TurnedCentre.Y, 2);
        // Layout itself is not turned: the tip's rectangle stays where the unturned needle puts it.
        Assert.Equal(new Rect(736, 449, 8, 24), tip.ScreenRect);
        // The gauge's pivot is its own centre, so turning it leaves that centre in place.
        Assert.Equal(centre, gauge.TurnedCentre);
    }

    [Fact]
    public void A_grid_with_a_fixed_column_count_fills_rows_from_the_top_left_and_skips_inactive_children()
    {
        RectTransform area = _ui.Widget("grid").Place(new Vector2(0, 1), Vector2.Zero, new Vector2(300, 400), new Vector2(0, 1));
        GridLayoutGroup grid = area.GameObject.AddComponent<GridLayoutGroup>();
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        // With the spacing added, columns step by 80 + 30 = 110 and rows by 40 + 10 = 50.
        grid.CellSize = new Vector2(80, 40);
        grid.Spacing = new Vector2(30, 10);
        grid.Padding.Left = 5;
        grid.Padding.Top = 7;
        var cells = new List<RectTransform>();
        for (int i = 0; i < 8; i++)
        {
            RectTransform cell = _ui.Widget("cell" + i, area.Transform);
            // Pivots of the children do not move them.
            cell.Pivot = new Vector2(i % 2 == 0 ? 0.5f : 0f, 0.25f);
            cells.Add(cell);
        }
        cells[3].GameObject.SetActive(false);
        // The group places its children during the frame, so the cells' rectangles are read only
        // after it.
        _ui.Tick();

        // Seven cells in three columns make rows of 3, 3 and 1.
        Assert.Equal((3, 3), grid.GridSize(7));
        // Seven laid out: the inactive fourth is skipped, so the fifth takes its place.
        Assert.Equal(new Rect(5, 720 - 7 - 40, 80, 40), cells[0].CanvasRect);
        Assert.Equal(new Rect(5 + 2 * 110, 720 - 7 - 40, 80, 40), cells[2].CanvasRect);
        // The fifth child is fourth in the layout, so it opens the second row, one step of 50
        // lower.
        Assert.Equal(new Rect(5, 720 - 7 - 50 - 40, 80, 40), cells[4].CanvasRect);
        Assert.Equal(new Rect(5, 720 - 7 - 100 - 40, 80, 40), cells[7].CanvasRect);

        grid.Constraint = GridConstraint.FixedRowCount;
        grid.ConstraintCount = 2;
        // GridSize follows the changed constraint without another frame: seven cells in two rows
        // need four columns.
        Assert.Equal((4, 2), grid.GridSize(7));
        grid.Constraint = GridConstraint.Flexible;
        // (300 - 5 + 30) / 110 = 2 whole columns.
        Assert.Equal((2, 4), grid.GridSize(7));
    }

    [Fact]
    public void A_vertical_list_fits_its_content_so_a_scroll_view_can_scroll_it()
    {
        RectTransform content = _ui.Widget("content");
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1);
        // The anchors stretch across the canvas, so the width is 1280 - 100 = 1180, centred from x
        // 50. The height of 10 is only a start: FitToContent replaces it.
        content.SizeDelta = new Vector2(-100, 10);
        VerticalLayoutGroup list = content.GameObject.AddComponent<VerticalLayoutGroup>();
        list.Spacing = 4;
        // The rows take the content's width instead of their own 10, but keep their own heights,
        // as height control is left off.
        list.ChildControlWidth = true;
        list.FitToContent = true;
        list.Padding.Top = 2;
        float[] heights = [30, 50, 20];
        var rows = heights.Select((h, i) =>
        {
            RectTransform row = _ui.Widget("row" + i, content.Transform);
            row.SizeDelta = new Vector2(10, h);
            return row;
        }).ToList();
        list.LayoutNow();

        // Spacing falls only between rows, so three rows have two gaps and the height is 110.
        Assert.Equal(2 + 30 + 4 + 50 + 4 + 20, content.CanvasRect.Height, 3);
        Assert.Equal(new Rect(50, 720 - 2 - 30, 1180, 30), rows[0].CanvasRect);
        Assert.Equal(new Rect(50, 720 - 2 - 30 - 4 - 50, 1180, 50), rows[1].CanvasRect);

        // A horizontal row sharing its width: each child gets an equal part.
        RectTransform bar = _ui.Widget("bar").Place(Vector2.Zero, Vector2.Zero, new Vector2(320, 40), Vector2.Zero);
        HorizontalLayoutGroup h = bar.GameObject.AddComponent<HorizontalLayoutGroup>();
        h.ChildControlWidth = h.ChildControlHeight = true;
        h.Spacing = 10;
        RectTransform[] parts = [_ui.Widget("a", bar.Transform), _ui.Widget("b", bar.Transform), _ui.Widget("c", bar.Transform)];
        h.LayoutNow();
        // Two gaps leave 320 - 20 = 300 pixels, 100 for each child, so the third starts at 2 x 110
        // = 220. Height control stretches it to the bar's 40.
        Assert.Equal(new Rect(220, 0, 100, 40), parts[2].CanvasRect);
    }

    /// <summary>
    /// Each letter is half an em wide, 10 pixels at size 20. A width of 90 holds nine letters: "one
    /// two" fits, but "three four" needs ten and breaks. A newline starts a line even with wrapping
    /// off.
    /// </summary>
    [Theory]
    [InlineData("one two three four", false, false, 20f, 1000f, 20f, new[] { "one two three four" })]
    [InlineData("one two three four", true, false, 20f, 90f, 20f, new[] { "one two", "three", "four" })]
    [InlineData("abcdefghij", true, false, 20f, 40f, 20f, new[] { "abcd", "efgh", "ij" })]
    [InlineData("line one\nline two", false, false, 20f, 1000f, 20f, new[] { "line one", "line two" })]
    // Best fit: 10 letters at 0.5 em must fit 60 pixels, so 12 pixels at most.
    [InlineData("abcdefghij", false, true, 40f, 60f, 12f, new[] { "abcdefghij" })]
    public void Text_wraps_at_spaces_or_inside_long_words_and_best_fit_takes_the_largest_size_that_fits(
        string text, bool wrap, bool bestFit, float size, float width, float expectedSize, string[] expected)
    {
        var t = new GameObject("t").AddComponent<Text>();
        t.text = text;
        t.Wrap = wrap;
        t.BestFit = bestFit;
        t.FontSize = size;
        // A floor well below the expected 12, so it does not decide the best-fit result.
        t.MinFontSize = 8;
        var layout = new TextLayout();
        layout.Build(t, width, 200, 1f, TextLayout.FixedPitch);
        Assert.Equal(expectedSize, layout.PixelSize);
        // Lines are ranges into the source text. The space or newline at a break belongs to no
        // line, so "three" starts at index 8, after the space at 7.
        Assert.Equal(expected, layout.Lines.Select(l => text.Substring(l.Start, l.Length)));
        // A line may fill the width exactly, as "abcd" does at 40 pixels.
        Assert.True(layout.Width <= width);
    }
}
