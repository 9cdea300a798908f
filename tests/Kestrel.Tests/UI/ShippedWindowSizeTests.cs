using Kestrel.Engine.Binding;
using Kestrel.Engine.UI;
using Kestrel.Menus;
using Kestrel.Tests.Engine;
using Kestrel.Tests.MatchView;
using Rect = Kestrel.Engine.UI.Rect;

namespace Kestrel.Tests.UI;

/// <summary>
/// Every shipped window on the window layer's own canvas, from the smallest window up and after a resize: every widget
/// a player reads or presses lies inside the window, or inside the clipped view it scrolls in. Every list whose length
/// the server sets holds 1,100 items, as a busy server's leaderboard does, and the window is looked at with its scroll
/// views at their top, middle and end; the lists of a fixed length show theirs.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ShippedWindowSizeTests : IDisposable
{
    private const int RowsPerList = 1100;

    // Lists of a fixed length: a team's seats in the waiting room and its players after the match, a player's rating stars.
    private static readonly Dictionary<string, int> FixedRows = new(StringComparer.Ordinal)
    {
        ["PrepareSlot"] = 3, ["MatchOverPlayerRow"] = 3, ["MatchOverDataRow"] = 3, ["StarStateItem"] = 6,
    };
    // Shown without a context, a window's per-frame commands have nothing to call.
    // The items of a long list are plain contexts: a row's bindings find nothing on them.
    private readonly EngineFixture _engine = new EngineFixture()
        .AllowLog(LogLevel.Warning, "does nothing: there is no context to call it on")
        .AllowLog(LogLevel.Warning, "does not resolve");

    public ShippedWindowSizeTests() => MatchViewScene.CopyShippedResources(WindowLayout.Folder);

    public void Dispose() => _engine.Dispose();

    public static TheoryData<string> Windows() =>
        [.. Directory.EnumerateFiles(Path.Combine(AppContext.BaseDirectory, "Resources", WindowLayout.Folder), "*.json")
            .Select(f => Path.GetFileNameWithoutExtension(f)!)
            .Where(id => id.EndsWith("Canvas", StringComparison.Ordinal) || id.EndsWith("Canvas1", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)];

    // The window layer's canvas, with one window built asleep, shown without a context (its lists filled by hand).
    private static GameObject Show(string windowId)
    {
        // The stage of the players' previews, as the main menu scene has it.
        Kestrel.Menus.PlayerPreviewSetup.Build();
        WindowManager manager = WindowManager.Create("UI", null);
        var holder = new GameObject("asleep");
        holder.SetActive(false);
        GameObject window = WindowLayout.Load(windowId, holder.Transform);
        foreach (BindingRoot root in window.GetComponentsInChildren<BindingRoot>(includeInactive: true))
            root.CreateOwnContext = false;
        foreach (ListItemsSetter list in window.GetComponentsInChildren<ListItemsSetter>(includeInactive: true))
        {
            if (!FixedRows.TryGetValue(list.ItemLayout, out int rows))
            {
                list.Items.BindConstant(new BindableCollection<BindingContext>(Enumerable.Range(0, RowsPerList).Select(_ => new BindingContext())));
                continue;
            }
            for (int i = 0; i < rows; i++)
            {
                GameObject row = WindowLayout.Load(list.ItemLayout, list.Container ?? list.Transform);
                // As the list gives each row a root of its own.
                if (row.GetComponent<BindingRoot>() == null)
                    row.AddComponent<BindingRoot>();
                foreach (BindingRoot root in row.GetComponentsInChildren<BindingRoot>(includeInactive: true))
                    root.CreateOwnContext = false;
            }
        }
        window.Transform.SetParent(manager.Transform, worldPositionStays: false);
        window.SetActive(true);
        return window;
    }

    // A text with words or bound to the screen's values, a button, a toggle.
    private static bool Reads(GameObject go) =>
        go.GetComponent<Text>() is { } t && (t.text.Length > 0 || go.GetComponent<TextSetter>() != null) || go.GetComponent<Button>() != null || go.GetComponent<Toggle>() != null;

    // The clip a widget is drawn in: its nearest masked ancestor's rectangle, else the window.
    private static Rect ClipOf(Transform node, Rect window)
    {
        for (Transform? t = node.Parent; t != null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<RectMask>() != null && t.GameObject.GetComponent<RectTransform>() is { } mask)
                return mask.ScreenRect;
        }
        return window;
    }

    // The objects a setter shows or hides by the screen's values: badges, pages, panels laid over the rest.
    private static HashSet<Transform> Switched(GameObject window)
    {
        var switched = new HashSet<Transform>();
        foreach (ActiveSetter setter in window.GetComponentsInChildren<ActiveSetter>(includeInactive: true))
        {
            if (setter.Target != null)
                switched.Add(setter.Target.Transform);
        }
        foreach (BindingOperator op in window.GetComponentsInChildren<BindingOperator>(includeInactive: true))
        {
            if (op.GetType().GetProperty("TargetBindings")?.GetValue(op) is not Array pairs)
                continue;
            foreach (object? pair in pairs)
            {
                object? target = (pair?.GetType().GetProperty("ObjectBinding")?.GetValue(pair) as PathBinding)?.Reference;
                if (target is GameObject g)
                    switched.Add(g.Transform);
                else if (target is Component c)
                    switched.Add(c.Transform);
            }
        }
        // And what the layout lays over the rest on purpose.
        foreach (LaidOver over in window.GetComponentsInChildren<LaidOver>(includeInactive: true))
            switched.Add(over.Transform);
        return switched;
    }

    private static Transform? ScopeOf(Transform t, HashSet<Transform> switched)
    {
        for (Transform? at = t; at != null; at = at.Parent)
        {
            if (switched.Contains(at))
                return at;
        }
        return null;
    }

    private static Rect Cut(Rect r, Rect clip)
    {
        float x = MathF.Max(r.X, clip.X), y = MathF.Max(r.Y, clip.Y);
        return new Rect(x, y, MathF.Max(0, MathF.Min(r.XMax, clip.XMax) - x), MathF.Max(0, MathF.Min(r.YMax, clip.YMax) - y));
    }

    // Edges that touch are no overlap, nor a sliver of a layout unit (the window's pixels per unit: at least one).
    private static Rect Shrunk(Rect r, float unit) => new(r.X + unit, r.Y + unit, MathF.Max(0, r.Width - 2 * unit), MathF.Max(0, r.Height - 2 * unit));

    // A button and its own label, or a widget and one inside it, are one thing.
    private static bool Related(Transform a, Transform b)
    {
        for (Transform? t = a; t != null; t = t.Parent)
        {
            if (t == b)
                return true;
        }
        for (Transform? t = b; t != null; t = t.Parent)
        {
            if (t == a)
                return true;
        }
        return false;
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void Every_widget_a_player_reads_or_presses_stays_in_the_window_at_every_size_and_after_a_resize(string windowId)
    {
        GameObject window = Show(windowId);
        // The window layer starts, closing every window it did not open.
        _engine.Tick(1, 0.02f);
        var problems = new List<string>();
        int seen = 0;
        HashSet<Transform> shownWhen = Switched(window);
        (int, int)[] sizes = [(640, 480), (800, 600), (1024, 768), (1280, 720), (1920, 1080), (2560, 1080), (1280, 1024), (800, 600)];
        float[] scrolled = [1f, 0.5f, 0f];
        foreach ((int width, int height) in sizes)
        foreach (float at in scrolled)
        {
            Screen.SetSize(width, height);
            // The window layer closes what it did not open; the window stays shown here.
            window.SetActive(true);
            _engine.Tick(2, 0.02f);
            foreach (ScrollRect scroll in window.GetComponentsInChildren<ScrollRect>())
                scroll.NormalizedPosition = new System.Numerics.Vector2(1 - at, at);
            _engine.Tick(1, 0.02f);
            Assert.True(window.ActiveInHierarchy);
            var screen = new Rect(0, 0, width, height);
            var shown = new List<(RectTransform, Rect)>();
            float unit = MathF.Max(1f, MathF.Min(width / 1280f, height / 720f));
            foreach (RectTransform rect in window.GetComponentsInChildren<RectTransform>())
            {
                GameObject go = rect.GameObject;
                if (!go.ActiveInHierarchy || !Reads(go))
                    continue;
                Rect r = rect.ScreenRect, clip = ClipOf(rect.Transform, screen);
                // A row scrolled out of its view is not on screen; one partly in view is cut by the view.
                if (clip != screen && !r.Meets(clip))
                    continue;
                if (clip == screen && !r.Inside(screen, 0.5f))
                    problems.Add($"{width}x{height} scrolled to {at}: '{Where(rect.Transform)}' {r} leaves the window");
                else if (clip != screen && !clip.Inside(screen, 0.5f))
                    problems.Add($"{width}x{height} scrolled to {at}: the view of '{Where(rect.Transform)}' {clip} leaves the window");
                shown.Add((rect, Cut(r, clip)));
                seen++;
            }
            for (int i = 0; i < shown.Count; i++)
            {
                for (int j = i + 1; j < shown.Count; j++)
                {
                    (RectTransform a, Rect ra) = shown[i];
                    (RectTransform b, Rect rb) = shown[j];
                    // What a setter shows or hides may stand in place of, or be laid over, what is around it.
                    if (Related(a.Transform, b.Transform) || ScopeOf(a.Transform, shownWhen) != ScopeOf(b.Transform, shownWhen) || !Shrunk(ra, unit).Meets(Shrunk(rb, unit)))
                        continue;
                    problems.Add($"{width}x{height} scrolled to {at}: '{Where(a.Transform)}' {ra} overlaps '{Where(b.Transform)}' {rb}");
                }
            }
        }
        Assert.True(seen > 0);
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct().Take(400)));
    }

    private static string Where(Transform t) => t.Parent == null || t.Parent.GameObject.GetComponent<WindowManager>() != null ? t.GameObject.Name : Where(t.Parent) + "/" + t.GameObject.Name;
}
