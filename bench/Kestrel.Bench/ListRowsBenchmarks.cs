using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kestrel.Engine.Binding;
using Kestrel.Engine.UI;

namespace Kestrel.Bench;

/// <summary>
/// A bound list of 1,100 rows in a scroll view (rows only for the items in view) and one of 100 rows without one (a row
/// for every item): a frame in which the view moves by one item (one row handed on), a frame in which nothing moves,
/// and the whole list replaced by another of the same length (every row given its new item). Bytes per operation are
/// the Allocated column.
/// </summary>
[MemoryDiagnoser]
public class ListRowsBenchmarks
{
    private const string RowLayout = """
        { "name": "BenchRow", "rect": { "size": [300, 50] },
          "components": [ { "type": "Image" }, { "type": "Text" }, { "type": "TextSetter", "Value": { "context": "Name" } } ] }
        """;

    private string _resources = "";
    private ScrollRect _scroll = null!;
    private ListsContext _context = null!;
    private BindableCollection<RowContext>[] _long = null!;
    private BindableCollection<RowContext>[] _short = null!;
    private int _step;
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Engine.Reset();
        Engine.Engine.IsHeadless = true;
        _resources = Path.Combine(Path.GetTempPath(), "kestrel-bench-rows-" + Environment.ProcessId);
        Directory.CreateDirectory(Path.Combine(_resources, "UI"));
        File.WriteAllText(Path.Combine(_resources, "UI", "BenchRow.json"), RowLayout);
        Resources.Root = _resources;
        Screen.SetSize(1280, 720);
        var canvas = new GameObject("canvas").AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280, 720);
        _long = [Rows(1100, "a"), Rows(1100, "b")];
        _short = [Rows(100, "a"), Rows(100, "b")];
        _context = new ListsContext();
        _context.Long.Value = _long[0];
        _context.Short.Value = _short[0];
        var window = new GameObject("window");
        window.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        window.AddComponent<BindingRoot>().Context = _context;

        // A view of 300 x 420 over rows of 50 with 10 between them: seven or eight rows.
        var view = new GameObject("view");
        view.Transform.SetParent(window.Transform, worldPositionStays: false);
        view.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(100, 100), new Vector2(300, 420), Vector2.Zero);
        view.AddComponent<Image>();
        view.AddComponent<RectMask>();
        _scroll = view.AddComponent<ScrollRect>();
        RectTransform content = Column(view.Transform, "content");
        _scroll.Content = content;
        var longList = content.GameObject.AddComponent<ListItemsSetter>();
        longList.ItemLayout = "BenchRow";
        longList.Items.BindContext("Long");

        var panel = new GameObject("panel");
        panel.Transform.SetParent(window.Transform, worldPositionStays: false);
        panel.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(500, 100), new Vector2(300, 420), Vector2.Zero);
        var shortList = Column(panel.Transform, "column").GameObject.AddComponent<ListItemsSetter>();
        shortList.ItemLayout = "BenchRow";
        shortList.Items.BindContext("Short");
        Engine.Engine.Tick(0f);
        if (!longList.ShowsOnlyItemsInView || longList.Rows.Count is < 7 or > 9 || shortList.Rows.Count != 100)
            throw new InvalidOperationException($"the lists have {longList.Rows.Count} and {shortList.Rows.Count} rows");
        ScrollOneItem();
        StandingFrame();
        ReplaceLongList();
        ReplaceShortList();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Engine.Engine.Reset();
        Directory.Delete(_resources, recursive: true);
    }

    private static BindableCollection<RowContext> Rows(int count, string prefix) =>
        new(Enumerable.Range(0, count).Select(i => new RowContext(prefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture))));

    private static RectTransform Column(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, worldPositionStays: false);
        RectTransform rect = go.AddComponent<RectTransform>();
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        VerticalLayoutGroup group = go.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 10;
        group.FitToContent = true;
        return rect;
    }

    /// <summary>The view moves by one item (down for 500 frames, then up again) and the frame runs.</summary>
    [Benchmark]
    public void ScrollOneItem()
    {
        _scroll.ScrollBy(new Vector2(0, _step++ % 1000 < 500 ? 60 : -60));
        Engine.Engine.Tick(1f / 60);
    }

    [Benchmark]
    public void StandingFrame() => Engine.Engine.Tick(1f / 60);

    /// <summary>The long list is replaced: the rows in view are given the new list's items.</summary>
    [Benchmark]
    public int ReplaceLongList()
    {
        _context.Long.Value = _long[++_next & 1];
        return _context.Long.Value!.Count;
    }

    /// <summary>The short list is replaced: each of its 100 rows is given the new list's item.</summary>
    [Benchmark]
    public int ReplaceShortList()
    {
        _context.Short.Value = _short[++_next & 1];
        return _context.Short.Value!.Count;
    }

    public sealed class ListsContext : BindingContext
    {
        public BindableProperty<BindableCollection<RowContext>?> Long { get; } = new();

        public BindableProperty<BindableCollection<RowContext>?> Short { get; } = new();
    }

    public sealed class RowContext(string name) : BindingContext
    {
        public BindableProperty<string> Name { get; } = new(name);
    }
}
