using System.Numerics;
using Kestrel.Engine.Binding;
using Kestrel.Engine.UI;
using Kestrel.Tests.Engine;
using Kestrel.Tests.Support;

namespace Kestrel.Tests.UI;

/// <summary>
/// A bound list of 1,000 items in a clipped scroll view, driven through the engine's event queue: it has rows only
/// for the items in view and hands them on as the view moves, scrolls by the wheel, a drag, the keys and its scroll
/// bar, stays in bounds when the list shrinks, and a frame in which nothing moves allocates nothing.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ScrollingListTests : IDisposable
{
    private const string RowLayout = """
        { "name": "NumberRow", "rect": { "size": [300, 50] },
          "components": [ { "type": "Image" }, { "type": "Text" }, { "type": "TextSetter", "Value": { "context": "Name" } } ] }
        """;

    public sealed class NumberContext : BindingContext
    {
        public BindableProperty<string> Name { get; } = new("");
    }

    private readonly CanvasFixture _ui = new();

    public ScrollingListTests() => _ui.Engine.WriteResource("UI/NumberRow.json", RowLayout);

    public void Dispose() => _ui.Dispose();

    private static BindableCollection<NumberContext> Numbers(int count) =>
        new(Enumerable.Range(0, count).Select(i => { var n = new NumberContext(); n.Name.Value = "n" + i; return n; }));

    // A view 300 x 200 at (100, 100) with rows of 50 and 10 between them (a step of 60), or a grid of such cells.
    private (ScrollRect Scroll, RectTransform Content, ListItemsSetter List) List(BindableCollection<NumberContext> items, int columns = 1, string rowLayout = "NumberRow")
    {
        var view = new GameObject("view");
        view.Transform.SetParent(_ui.Canvas.Transform, worldPositionStays: false);
        view.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(100, 100), new Vector2(columns * 300, 200), Vector2.Zero);
        view.AddComponent<Image>();
        view.AddComponent<RectMask>();
        ScrollRect scroll = view.AddComponent<ScrollRect>();
        var content = new GameObject("content");
        content.Transform.SetParent(view.Transform, worldPositionStays: false);
        RectTransform rect = content.AddComponent<RectTransform>();
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(0, 200);
        if (columns == 1)
        {
            VerticalLayoutGroup group = content.AddComponent<VerticalLayoutGroup>();
            group.Spacing = 10;
            group.FitToContent = true;
        }
        else
        {
            GridLayoutGroup grid = content.AddComponent<GridLayoutGroup>();
            grid.CellSize = new Vector2(300, 50);
            grid.Spacing = new Vector2(0, 10);
            grid.Constraint = GridConstraint.FixedColumnCount;
            grid.ConstraintCount = columns;
            grid.FitToContent = true;
        }
        scroll.Content = rect;
        ListItemsSetter list = content.AddComponent<ListItemsSetter>();
        list.ItemLayout = rowLayout;
        list.Items.BindConstant(items);
        _ui.Tick();
        return (scroll, rect, list);
    }

    private void Press(KeyCode key)
    {
        EventSystem.KeyDown(key);
        EventSystem.KeyUp(key);
        _ui.Tick();
    }

    private static string[] Shown(ListItemsSetter list) => [.. list.Rows.Select(r => r.GameObject.GetComponent<Text>()!.text)];

    private static string[] Expected(int first, int count) => [.. Enumerable.Range(first, count).Select(i => "n" + i)];

    [Fact]
    public void Only_the_rows_in_view_exist_and_the_wheel_a_drag_and_the_keys_hand_them_on_to_the_items_coming_into_view()
    {
        var (scroll, content, list) = List(Numbers(1000));
        // The content holds every item; four rows meet the view of 200 (0..50, 60..110, 120..170, 180..230).
        Assert.Equal(1000 * 60 - 10, content.CanvasRect.Height, 2);
        Assert.True(list.ShowsOnlyItemsInView);
        Assert.Equal(Expected(0, 4), Shown(list));

        // Three notches of 40 down: the view shows 120..320, items 2 to 5.
        EventSystem.Scroll(new Vector2(250, 200), new Vector2(0, -3));
        _ui.Tick();
        Assert.Equal(2, list.FirstShown);
        Assert.Equal(Expected(2, 4), Shown(list));
        // Each row stands where its item goes.
        Assert.Equal(content.CanvasRect.YMax - 120, list.Rows[0].GameObject.GetComponent<RectTransform>()!.CanvasRect.YMax, 2);

        // A drag up by 300 (past the threshold from the start) moves the view to 420..620: items 7 to 10.
        EventSystem.PointerDown(0, new Vector2(250, 150));
        EventSystem.PointerMove(0, new Vector2(250, 300));
        EventSystem.PointerMove(0, new Vector2(250, 450));
        EventSystem.PointerUp(0, new Vector2(250, 450));
        _ui.Tick();
        Assert.Equal(Expected(7, 4), Shown(list));

        // End, Home, Down by one item, Page Down by a view less an item, Page Up, Up.
        Press(KeyCode.End);
        Assert.Equal(new Vector2(0, 0), scroll.NormalizedPosition);
        Assert.Equal("n999", Shown(list)[^1]);
        Press(KeyCode.Home);
        Assert.Equal(Expected(0, 4), Shown(list));
        Press(KeyCode.DownArrow);
        Assert.Equal(Expected(1, 4), Shown(list));
        Press(KeyCode.PageDown);
        Assert.Equal(Expected(3, 4), Shown(list));
        Press(KeyCode.PageUp);
        Press(KeyCode.UpArrow);
        Assert.Equal(Expected(0, 4), Shown(list));

        // The same few rows served the whole way: none was built for the items scrolled through.
        Assert.InRange(_ui.Canvas.GameObject.GetComponentsInChildren<BindingRoot>(includeInactive: true).Length + SpareRows(), 4, 5);
    }

    // Rows asleep in the list's holder (a root of its own).
    private static int SpareRows() =>
        Kestrel.Engine.SceneManager.LoadedScenes.SelectMany(s => s.RootObjects).Where(r => r.Name.EndsWith("spare rows", StringComparison.Ordinal))
            .Sum(r => r.GetComponentsInChildren<BindingRoot>(includeInactive: true).Length);

    [Fact]
    public void The_scroll_bar_shows_the_view_s_share_and_place_and_dragging_its_thumb_reaches_the_end()
    {
        var (scroll, _, list) = List(Numbers(1000));
        RectTransform thumb = Assert.IsType<RectTransform>(scroll.ScrollbarThumb);
        Assert.True(thumb.GameObject.ActiveInHierarchy);
        Rect view = scroll.ViewportRect, bar = thumb.CanvasRect;
        // At the top, at the view's right edge, at its least length (the view is a three-hundredth of the content).
        Assert.Equal((view.XMax, view.YMax, 24f), (bar.XMax, bar.YMax, bar.Height));

        EventSystem.PointerDown(0, thumb.ScreenRect.Center);
        EventSystem.PointerMove(0, thumb.ScreenRect.Center - new Vector2(0, 100));
        EventSystem.PointerMove(0, thumb.ScreenRect.Center - new Vector2(0, 400));
        EventSystem.PointerUp(0, thumb.ScreenRect.Center - new Vector2(0, 400));
        _ui.Tick();
        Assert.Equal(new Vector2(0, 0), scroll.NormalizedPosition);
        Assert.Equal(view.Y, thumb.CanvasRect.Y, 2);
        Assert.Equal("n999", Shown(list)[^1]);

        // A list that fits its view shows no bar.
        var few = List(Numbers(3));
        Assert.False(few.Scroll.ScrollbarThumb is { GameObject.ActiveInHierarchy: true });
        Assert.False(few.Scroll.CanScroll);
        Assert.Equal(Expected(0, 3), Shown(few.List));
    }

    [Fact]
    public void A_press_on_the_scroll_bar_s_track_pages_toward_it_and_held_pages_on_until_the_thumb_reaches_the_pointer()
    {
        var (scroll, content, list) = List(Numbers(1000));
        RectTransform thumb = scroll.ScrollbarThumb!;
        Rect track = thumb.Transform.Parent!.GameObject.GetComponent<RectTransform>()!.ScreenRect;
        float x = track.Center.X;

        // A click below the thumb pages down as Page Down does (a view less an item: 140), one above it back up.
        Click(new Vector2(x, track.Y + 20));
        Assert.Equal(Expected(2, 4), Shown(list));
        scroll.NormalizedPosition = new Vector2(0, 0.5f);
        _ui.Tick();
        float y = content.CanvasRect.Y;
        Click(new Vector2(x, track.YMax - 2));
        Assert.Equal(y - 140, content.CanvasRect.Y, 2);
        // A click on the thumb itself pages nothing.
        Click(thumb.ScreenRect.Center);
        Assert.Equal(y - 140, content.CanvasRect.Y, 2);
        scroll.NormalizedPosition = new Vector2(0, 1);
        _ui.Tick();

        // Held halfway down the track: a page at once, more after the pause, until the thumb is under the pointer.
        var at = new Vector2(x, track.Center.Y);
        EventSystem.PointerDown(0, at);
        _ui.Engine.Tick(1, 0.05f);
        Assert.Equal(2, list.FirstShown);
        _ui.Engine.Tick(6, 0.05f);
        Assert.Equal(2, list.FirstShown);
        _ui.Engine.Tick(600, 0.05f);
        Assert.InRange(at.Y, thumb.ScreenRect.Y, thumb.ScreenRect.YMax);
        Vector2 stopped = scroll.NormalizedPosition;
        Assert.InRange(stopped.Y, 0.4f, 0.6f);
        EventSystem.PointerUp(0, at);
        _ui.Engine.Tick(20, 0.05f);
        Assert.Equal(stopped, scroll.NormalizedPosition);

        // Let go before the pause: one page only.
        EventSystem.PointerDown(0, new Vector2(x, track.Y + 2));
        _ui.Engine.Tick(1, 0.05f);
        int first = list.FirstShown;
        EventSystem.PointerUp(0, new Vector2(x, track.Y + 2));
        _ui.Engine.Tick(20, 0.05f);
        Assert.Equal(first, list.FirstShown);
    }

    private void Click(Vector2 at)
    {
        EventSystem.PointerDown(0, at);
        EventSystem.PointerUp(0, at);
        _ui.Tick();
    }

    [Fact]
    public void A_list_that_shrinks_while_scrolled_to_its_end_stays_in_bounds_and_shows_its_new_last_items()
    {
        var items = Numbers(1000);
        var (scroll, content, list) = List(items);
        Press(KeyCode.End);
        while (items.Count > 10)
            items.RemoveAt(items.Count - 1);
        _ui.Tick();
        Assert.Equal(10 * 60 - 10, content.CanvasRect.Height, 2);
        Assert.Equal(new Vector2(0, 0), scroll.NormalizedPosition);
        Assert.Equal(Expected(6, 4), Shown(list));
        items.Clear();
        _ui.Tick();
        Assert.Empty(list.Rows);
        Assert.False(scroll.CanScroll);
    }

    [Fact]
    public void A_grid_has_rows_of_cells_only_for_the_lines_in_view()
    {
        var (_, content, list) = List(Numbers(1001), columns: 2);
        Assert.Equal(501 * 60 - 10, content.CanvasRect.Height, 2);
        Assert.Equal(Expected(0, 8), Shown(list));
        Press(KeyCode.End);
        // The last line holds one cell: lines 497 to 500 are in view.
        Assert.Equal(994, list.FirstShown);
        Assert.Equal(Expected(994, 7), Shown(list));
        Rect last = list.Rows[^1].GameObject.GetComponent<RectTransform>()!.CanvasRect;
        Assert.Equal((content.CanvasRect.X, content.CanvasRect.Y), (last.X, last.Y));
    }

    [Fact]
    public void The_keys_scroll_the_list_under_the_mouse_else_the_topmost_one()
    {
        var lower = List(Numbers(1000));
        var upper = List(Numbers(1000));
        upper.Scroll.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(700, 100);
        _ui.Tick();
        Press(KeyCode.End);
        Assert.Equal((0, 996), (lower.List.FirstShown, upper.List.FirstShown));
        EventSystem.PointerHover(new Vector2(250, 200));
        Press(KeyCode.PageDown);
        Assert.Equal(2, lower.List.FirstShown);
    }

    [Fact]
    public void A_row_layout_that_cannot_be_read_is_told_once_per_layout_with_the_list_and_the_reason()
    {
        _ui.Engine.WriteResource("UI/BrokenRow.json", """{ "name": "BrokenRow", "rect": """);
        _ui.Engine.ExpectLog(LogLevel.Warning, "content (ListItemsSetter): the row layout 'BrokenRow' cannot be read (UI/BrokenRow: not valid JSON")
            .ExpectLog(LogLevel.Warning, "content (ListItemsSetter): the row layout 'Missing' cannot be read (Window layout \"UI/Missing\" was not found")
            .AllowLog(LogLevel.Error, "UI/BrokenRow: not valid JSON")
            .AllowLog(LogLevel.Error, "\"UI/Missing\" was not found")
            .AllowLog(LogLevel.Warning, "could not be built; the list shows fewer rows");
        var items = Numbers(1000);
        var (scroll, _, list) = List(items, rowLayout: "BrokenRow");
        // Without the size of a row the list cannot tell which items are in view: it falls back to a row for each.
        Assert.False(list.ShowsOnlyItemsInView);

        // Frames, changes of the list and the window closing and opening again do not tell it again.
        _ui.Engine.Tick(5);
        items.RemoveAt(0);
        scroll.GameObject.SetActive(false);
        scroll.GameObject.SetActive(true);
        _ui.Engine.Tick(5);
        Assert.Single(_ui.Engine.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("'BrokenRow' cannot be read", StringComparison.Ordinal));

        // Another row layout that cannot be read is told about in its turn.
        list.ItemLayout = "Missing";
        _ui.Engine.Tick(5);
        Assert.Single(_ui.Engine.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("'Missing' cannot be read", StringComparison.Ordinal));
    }

    [Fact]
    public void Frames_in_which_the_view_stands_still_allocate_nothing()
    {
        var (_, _, list) = List(Numbers(1000));
        Press(KeyCode.PageDown);
        _ui.Engine.Tick(5);
        long allocated = Allocations.Least(() => _ui.Engine.Tick(50));
        Assert.Equal(0, allocated);
        // Page Down moved the view a view less an item, 140: item 2 (120..170) is the first in view.
        Assert.Equal(2, list.FirstShown);
    }

    // A row of stars 30 wide with 6 between them in a view 420 wide, sitting in the middle while it fits.
    private (ScrollRect Scroll, RectTransform Content, ListItemsSetter List) StarRow(int stars)
    {
        _ui.Engine.WriteResource("UI/StarCell.json", """{ "name": "StarCell", "rect": { "size": [30, 30] }, "components": [ { "type": "Image" }, { "type": "Text" }, { "type": "TextSetter", "Value": { "context": "Name" } } ] }""");
        var view = new GameObject("stars");
        view.SetActive(false);
        view.Transform.SetParent(_ui.Canvas.Transform, worldPositionStays: false);
        view.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(100, 500), new Vector2(420, 36), Vector2.Zero);
        view.AddComponent<Image>();
        view.AddComponent<RectMask>();
        ScrollRect scroll = view.AddComponent<ScrollRect>();
        scroll.Vertical = false;
        scroll.Horizontal = true;
        scroll.SmallContentAlignment = new Vector2(0.5f, 0.5f);
        var row = new GameObject("row");
        row.Transform.SetParent(view.Transform, worldPositionStays: false);
        RectTransform rect = row.AddComponent<RectTransform>();
        rect.AnchorMin = new Vector2(0, 0);
        rect.AnchorMax = new Vector2(0, 1);
        rect.Pivot = new Vector2(0, 0.5f);
        rect.SizeDelta = new Vector2(420, 0);
        HorizontalLayoutGroup group = row.AddComponent<HorizontalLayoutGroup>();
        group.Spacing = 6;
        group.ChildAlignment = TextAnchor.MiddleCenter;
        group.FitToContent = true;
        scroll.Content = rect;
        ListItemsSetter list = view.AddComponent<ListItemsSetter>();
        list.Container = row.Transform;
        list.ItemLayout = "StarCell";
        list.Items.BindConstant(Numbers(stars));
        view.SetActive(true);
        _ui.Tick();
        return (scroll, rect, list);
    }

    [Fact]
    public void A_row_that_scrolls_across_sits_in_the_middle_while_it_fits_and_else_scrolls_by_wheel_and_keys_with_its_bar_below()
    {
        var few = StarRow(4);
        // 4 stars take 138 of 420: the row starts 141 in.
        Assert.Equal(100 + 141, few.Content.CanvasRect.X, 2);
        Assert.Equal(Expected(0, 4), Shown(few.List));
        Assert.False(few.Scroll.ScrollbarThumb is { GameObject.ActiveInHierarchy: true });
        few.Scroll.GameObject.SetActive(false);

        var (scroll, content, list) = StarRow(100);
        Assert.Equal(100 * 36 - 6, content.CanvasRect.Width, 2);
        Assert.Equal(Expected(0, 12), Shown(list));
        RectTransform thumb = Assert.IsType<RectTransform>(scroll.ScrollbarThumb);
        Assert.Equal((100f, 500f), (thumb.CanvasRect.X, thumb.CanvasRect.Y));
        // A wheel notch down moves the row along by 40; End shows the last star at the view's right edge.
        EventSystem.Scroll(new Vector2(200, 510), new Vector2(0, -1));
        _ui.Tick();
        Assert.Equal(100 - 40, content.CanvasRect.X, 2);
        Assert.Equal(1, list.FirstShown);
        Press(KeyCode.End);
        Assert.Equal("n99", Shown(list)[^1]);
        Assert.Equal(520, list.Rows[^1].GameObject.GetComponent<RectTransform>()!.CanvasRect.XMax, 2);
        Assert.Equal(520, thumb.CanvasRect.XMax, 2);
    }
}
