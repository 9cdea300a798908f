/*
 * Checks the rectangle arithmetic behind masks, then compares the two ways a widget's clip is
 * found. The arithmetic tests pit table rows against one fixed bounds rectangle. The last test
 * builds a tree of nested masks through Widget, gathers its drawn items with CollectItems, and
 * asks Canvas.ClipOver for each item's clip again from its transform. Screen size is static state,
 * so the class belongs to the engine collection, whose tests xUnit does not run in parallel with
 * each other.
 */
using System.Numerics;
using Kestrel.Engine.UI;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.UI;

/// <summary>The clips of masked views: one intersection, and the clip a widget is pointed at is the one it is drawn in.</summary>
[Collection(EngineCollection.Name)]
public sealed class ClipTests : IDisposable
{
    /// <summary>
    /// As a field initializer this runs before the constructor body, so the engine exists when the
    /// screen size is set. xUnit builds a new instance for each test case, so no case sees
    /// another's objects.
    /// </summary>
    private readonly EngineFixture _engine = new();

    public ClipTests() => Screen.SetSize(1280, 720);

    public void Dispose() => _engine.Dispose();

    // A rectangle cut to bounds (100, 100, 300 x 200): x, y, width, height of each, and of the part inside.
    [Theory]
    [InlineData("overlapping the top right", new[] { 350f, 250, 100, 100 }, new[] { 350f, 250, 50, 50 })]
    [InlineData("inside", new[] { 150f, 150, 50, 50 }, new[] { 150f, 150, 50, 50 })]
    [InlineData("over all of them", new[] { 0f, 0, 1280, 720 }, new[] { 100f, 100, 300, 200 })]
    [InlineData("sharing the left edge", new[] { 50f, 150, 50, 50 }, new[] { 100f, 150, 0, 50 })]
    [InlineData("wholly to the right: empty on the right edge", new[] { 500f, 150, 60, 50 }, new[] { 400f, 150, 0, 50 })]
    [InlineData("wholly below and left: empty at the lower left corner", new[] { 0f, 0, 50, 50 }, new[] { 100f, 100, 0, 0 })]
    [InlineData("wholly above: empty on the top edge", new[] { 150f, 400, 50, 50 }, new[] { 150f, 300, 50, 0 })]
    public void A_rectangle_cut_to_bounds_keeps_what_lies_inside_and_when_nothing_does_the_nearest_edge(string where, float[] r, float[] expected)
    {
        // The bounds span x 100 to 400 and y 100 to 300, with y growing upwards. The top right
        // case covers 350 to 450 by 250 to 350, so 50 x 50 of it remains.
        var bounds = new Rect(100, 100, 300, 200);

        // With no overlap, only the axis that misses collapses: x 500 to 560 becomes x 400 with
        // width 0, while y 150 and height 50 are kept.
        Rect cut = new Rect(r[0], r[1], r[2], r[3]).Intersect(bounds);

        Assert.True(new Rect(expected[0], expected[1], expected[2], expected[3]) == cut, where + ": " + cut);
    }

    // Against bounds (100, 100, 300 x 200): whether a rectangle meets them (overlaps them) and lies inside them.
    [Theory]
    [InlineData("inside", new[] { 150f, 150, 50, 50 }, true, true)]
    [InlineData("the bounds themselves", new[] { 100f, 100, 300, 200 }, true, true)]
    [InlineData("overlapping the top right", new[] { 350f, 250, 100, 100 }, true, false)]
    [InlineData("over all of them", new[] { 0f, 0, 1280, 720 }, true, false)]
    [InlineData("sharing the left edge only", new[] { 50f, 150, 50, 50 }, false, false)]
    [InlineData("sharing the top edge only", new[] { 150f, 300, 50, 50 }, false, false)]
    [InlineData("wholly to the right", new[] { 500f, 150, 60, 50 }, false, false)]
    [InlineData("touching the lower left corner only", new[] { 50f, 50, 50, 50 }, false, false)]
    [InlineData("a hundredth over the right edge", new[] { 350.01f, 150, 50, 50 }, true, false)]
    public void A_rectangle_meets_bounds_when_they_overlap_and_lies_inside_them_edges_included(string where, float[] r, bool meets, bool inside)
    {
        var bounds = new Rect(100, 100, 300, 200);
        var rect = new Rect(r[0], r[1], r[2], r[3]);

        // Meeting is asked from both sides because it must be symmetric; lying inside is not.
        // Touching does not count as meeting: 50 + 50 ends exactly at the left edge, 100. For the
        // last row, 350.01 + 50 passes 400, so it meets but is not inside.
        Assert.True(meets == rect.Meets(bounds), where + ": meets");
        Assert.True(meets == bounds.Meets(rect), where + ": met");
        Assert.True(inside == rect.Inside(bounds), where + ": inside");
    }

    [Fact]
    public void Inside_with_slack_lets_each_edge_stand_out_by_that_much_and_no_more()
    {
        var bounds = new Rect(100, 100, 300, 200);

        // Each edge stands out by exactly 0.5 here (99.5 and 400.5 across), which is still
        // allowed. The next two stand out by 0.6 on one edge only: 99.4 on the left, and 150 +
        // 150.6 = 300.6 at the top.
        Assert.True(new Rect(99.5f, 99.5f, 301, 201).Inside(bounds, 0.5f));
        Assert.False(new Rect(99.4f, 150, 50, 50).Inside(bounds, 0.5f));
        Assert.False(new Rect(150, 150, 50, 150.6f).Inside(bounds, 0.5f));
    }

    [Fact]
    public void Every_graphic_is_pointed_at_through_the_clip_it_is_drawn_in()
    {
        Canvas canvas = new GameObject("canvas").AddComponent<Canvas>();
        // A list view, a row scrolled half out of it holding a text field's own view, a second row wholly out of it
        // with one too, a switched-off mask, a canvas of its own inside the view, and a graphic outside every mask.
        RectTransform view = Widget("view", canvas.Transform, new Vector2(100, 100), new Vector2(300, 200), mask: true);
        // Lies at y 250 to 350 on the screen, so the view's top edge at 300 cuts it in the middle.
        RectTransform half = Widget("half", view.Transform, new Vector2(0, 150), new Vector2(300, 100));
        RectTransform field = Widget("field", half.Transform, new Vector2(20, 20), new Vector2(260, 60), mask: true);
        Widget("caret", field.Transform, new Vector2(240, 10), new Vector2(40, 40));
        // Starts at y 500, wholly above the view, so the mask nested in it has nothing in common
        // with the view's.
        RectTransform gone = Widget("gone", view.Transform, new Vector2(0, 400), new Vector2(300, 100));
        RectTransform goneField = Widget("goneField", gone.Transform, new Vector2(20, 20), new Vector2(260, 60), mask: true);
        Widget("goneText", goneField.Transform, new Vector2(0, 0), new Vector2(100, 30));
        RectTransform off = Widget("off", view.Transform, new Vector2(0, 0), new Vector2(50, 50), mask: true);
        off.GetComponent<RectMask>()!.Enabled = false;
        // Reaches 40 to the left of both its parent and the view, so a disabled mask that still
        // clipped would give a different clip from the view's.
        Widget("underOff", off.Transform, new Vector2(-40, 0), new Vector2(100, 20));
        RectTransform popup = Widget("popup", view.Transform, new Vector2(250, 150), new Vector2(400, 300));
        Canvas own = popup.GameObject.AddComponent<Canvas>();
        Widget("popupRow", popup.Transform, new Vector2(10, 10), new Vector2(380, 40));
        Widget("free", canvas.Transform, new Vector2(900, 500), new Vector2(100, 100));

        var items = new List<CanvasItem>();
        // Each canvas is asked for its own items, the nested one separately, into one list.
        canvas.CollectItems(items);
        own.CollectItems(items);

        // Twelve widgets were made, each with an Image, so each graphic is listed exactly once.
        // Those scrolled out of sight are still listed, with an empty clip.
        Assert.Equal(12, items.Count);
        foreach (CanvasItem item in items)
        {
            bool clipped = Canvas.ClipOver(item.Graphic.Transform, out Rect clip);
            // An unclipped item's rectangle carries no meaning, so both sides replace it with the
            // default before comparing.
            Assert.True((item.Clipped, item.Clipped ? item.Clip : default) == (clipped, clipped ? clip : default), item.Graphic.GameObject.Name);
        }
        // The field covers y 270 to 330 and the view ends at 300, leaving a height of 30. This is
        // the clip, not the caret's own rectangle, which sticks out to x 400.
        Assert.Equal(new Rect(120, 270, 260, 30), Clip(items, "caret"));
        Assert.Equal(0, Clip(items, "goneText").Height);
        Assert.Equal(new Rect(100, 100, 300, 200), Clip(items, "underOff"));
        Assert.False(items.Single(i => i.Graphic.GameObject.Name == "popupRow").Clipped);
        Assert.False(items.Single(i => i.Graphic.GameObject.Name == "free").Clipped);
    }

    /// <summary>
    /// Single throws when a name is missing or used twice, so widget names must stay unique within
    /// the test.
    /// </summary>
    private static Rect Clip(List<CanvasItem> items, string name) => items.Single(i => i.Graphic.GameObject.Name == name).Clip;

    /// <summary>
    /// With anchor and pivot both at zero, the position is the offset from the parent's lower left
    /// corner to the widget's own, so screen positions are plain sums up the tree. The Image is
    /// what makes the widget show up among the collected items.
    /// </summary>
    private static RectTransform Widget(string name, Transform parent, Vector2 at, Vector2 size, bool mask = false)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, worldPositionStays: false);
        RectTransform rect = go.AddComponent<RectTransform>().Place(Vector2.Zero, at, size, Vector2.Zero);
        go.AddComponent<Image>();
        if (mask)
            go.AddComponent<RectMask>();
        return rect;
    }
}
