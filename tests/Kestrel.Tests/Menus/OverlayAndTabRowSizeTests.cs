/*
 * Measures laid-out screen rectangles at several window sizes and collects the mismatches as text,
 * so that one run reports all the sizes that fail. One test opens the upgrade panel and probes
 * points in the canvas's draw list, one loads the window layouts without running their screens,
 * and one overfills the shop's tab row and scrolls it. The order in the loops matters: set the
 * size, run the frames the screen needs, then read rectangles. Screen size is process-wide, so the
 * class sits in the engine collection.
 */
using System.Numerics;
using Kestrel.Engine.UI;
using Kestrel.Menus;
using Kestrel.Tests.Engine;
using Kestrel.Tests.MatchView;
using Kestrel.Tests.Menus.Equipment;
using Protocol;
using Rect = Kestrel.Engine.UI.Rect;

namespace Kestrel.Tests.Menus;

/// <summary>
/// What two screens draw at the window sizes players use, read from the widgets the window layer draws: the player
/// centre's upgrade panel dims the whole window, corners included, as every shipped window's veils and backdrops do,
/// and the shop's type tabs, more than its row holds, keep their sideways scroll bar below them, inside the row and off
/// the item grid.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class OverlayAndTabRowSizeTests : IDisposable
{
    /// <summary>
    /// The shapes run from 5:4 (1280x1024) and 4:3 to 16:9 and the very wide 2560x1080, so a layout
    /// made for 1280x720 is stretched both ways.
    /// </summary>
    private static readonly (int Width, int Height)[] Sizes = [(640, 480), (800, 600), (1280, 720), (1920, 1080), (2560, 1080), (1280, 1024)];

    /// <summary>
    /// A test fills at most one of these two, and Dispose releases whichever was made. The test of
    /// the shipped layouts uses neither and owns its engine itself.
    /// </summary>
    private MenuScreenFixture? _menu;
    private EquipmentScreenFixture? _shop;

    public void Dispose()
    {
        _menu?.Dispose();
        _shop?.Dispose();
    }

    // Edges that touch, or overlap by less than a pixel of rounding, are no overlap.
    private static bool Overlap(Rect a, Rect b) =>
        new Rect(a.X + 0.5f, a.Y + 0.5f, MathF.Max(0, a.Width - 1), MathF.Max(0, a.Height - 1)).Meets(b);

    // A flat, square-cornered, visible image paints every pixel of its rectangle inside its clip; a rounded one leaves
    // its rectangle's corners.
    private static bool PaintsAll(CanvasItem item, Vector2 point) =>
        item.Contains(point) && item.Graphic is Image { Sprite: null, Shape: ImageShape.Rectangle } image && image.DrawColor.A > 0;

    [Fact]
    public void The_upgrade_panel_dims_every_corner_of_the_window_and_the_back_button_at_every_size()
    {
        // Rating 1 of at most 5, with a price and a gain configured for it, leaves the player an
        // upgrade to buy. At the top rating the centre hides the Upgrade button that this test
        // clicks.
        _menu = new MenuScreenFixture(new LoadProfileResponse
        {
            UserProfile = new UserProfileMessage { UserId = 42, Nickname = "Kes", Coin = 5000 },
            PlayerTemplates = [new PlayerTemplateMessage { PlayerId = 1, Name = "Ace", Position = PlayerPosition.Center, MaxRating = 5 }],
            PlayerProfiles = [new PlayerProfileMessage { PlayerId = 1, Active = true, Rating = 1, Level = 1, Experience = 0 }],
            RatingUpgradeConfig = [new() { Rating = 1, CoinPrice = 300, ItemCount = 2 }],
            PlayerRatingUpgradeConfig = [new() { PlayerId = 1, Rating = 1, AbilityType = PlayerAbilityType.Speed, DeltaValue = 4 }],
        });
        var screen = _menu.Open<OwnedPlayersContext>(OwnedPlayersContext.WindowId);
        GameObject window = _menu.Window(WindowIds.PlayerCenter);
        MenuScreenFixture.Click(window.Transform, "Centre/Upgrade");
        _menu.Tick();
        Assert.True(screen.IsEnhanceEvaluation);
        Graphic back = _menu.Find(WindowIds.PlayerCenter, "Back").GameObject.GetComponent<Image>()!;
        Canvas canvas = window.GetComponentInParent<Canvas>()!;
        // Filled afresh for each size; without the Clear in the loop, indexes and rectangles of
        // the previous size would be searched too.
        var items = new List<CanvasItem>();
        var problems = new List<string>();

        foreach ((int width, int height) in Sizes)
        {
            Screen.SetSize(width, height);
            _menu.Tick(2);
            items.Clear();
            canvas.CollectItems(items);
            // The list is in drawing order, so only items after BACK can dim it. A missing BACK
            // gives -1, and Skip(0) would then accept any item, hence the check that follows.
            int backAt = items.FindIndex(i => ReferenceEquals(i.Graphic, back));
            Assert.True(backAt >= 0, "BACK is drawn");
            Rect backRect = back.RectTransform.ScreenRect;
            // The window's four corners, then BACK's four, each taken one pixel inside the edge.
            // At 640x480 the window's are (1,1), (639,1), (1,479) and (639,479). A veil with
            // rounded corners misses the first four, and one drawn beneath BACK misses the last
            // four.
            Vector2[] points =
            [
                new(1, 1), new(width - 1, 1), new(1, height - 1), new(width - 1, height - 1),
                backRect.Min + Vector2.One, new(backRect.XMax - 1, backRect.Y + 1), new(backRect.X + 1, backRect.YMax - 1), backRect.Max - Vector2.One,
            ];
            foreach (Vector2 point in points)
            {
                if (!items.Skip(backAt + 1).Any(i => PaintsAll(i, point)))
                    problems.Add($"{width}x{height}: nothing drawn over BACK dims {point}");
            }
        }

        Assert.Empty(problems);
        _menu.Engine.AssertNoErrors();
    }

    [Fact]
    public void Every_shipped_window_covers_the_whole_window_only_with_square_cornered_images()
    {
        // Local to this test because no menu or shop is opened; the using disposes it even when an
        // assertion throws.
        using var engine = new EngineFixture();
        MatchViewScene.CopyShippedResources(WindowLayout.Folder);
        Canvas canvas = new GameObject("UI").AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280, 720);
        // Built asleep: what only a screen's values show (a dialog's veil) is looked at as laid out.
        var holder = new GameObject("asleep");
        holder.SetActive(false);
        holder.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        // Only names ending in Canvas or Canvas1 count as windows here; other layouts in the
        // folder are passed over.
        string[] ids = [.. Directory.EnumerateFiles(Path.Combine(AppContext.BaseDirectory, "Resources", WindowLayout.Folder), "*.json")
            .Select(f => Path.GetFileNameWithoutExtension(f)!)
            .Where(id => id.EndsWith("Canvas", StringComparison.Ordinal) || id.EndsWith("Canvas1", StringComparison.Ordinal))];
        // Proves that the folder was found and the name filter works before anything is concluded
        // from the list.
        Assert.Contains(WindowIds.PlayerCenter, ids);
        GameObject[] windows = [.. ids.Select(id => WindowLayout.Load(id, holder.Transform))];
        var problems = new List<string>();
        // Counts an image once per size. The final check wants at least 10 x 6 = 60, so a filter
        // that matched nothing could not pass as a clean result.
        int covering = 0;

        foreach ((int width, int height) in Sizes)
        {
            Screen.SetSize(width, height);
            var screen = new Rect(0, 0, width, height);
            foreach (GameObject window in windows)
            {
                foreach (Image image in window.GetComponentsInChildren<Image>(includeInactive: true))
                {
                    // A covering image is one that takes pointer hits, has no sprite and whose
                    // rectangle contains the whole screen, give or take half a pixel. Smaller
                    // panels may be rounded and are skipped.
                    if (!image.RaycastTarget || image.Sprite != null || !screen.Inside(image.RectTransform.ScreenRect, 0.5f))
                        continue;
                    covering++;
                    if (image.Shape != ImageShape.Rectangle)
                        problems.Add($"{width}x{height}: {window.Name}'s '{image.GameObject.Name}' covers the window as a {image.Shape}");
                }
            }
        }

        Assert.Empty(problems);
        // The screens' backdrops and the dialogs' veils, at each size.
        Assert.True(covering >= 10 * Sizes.Length, $"{covering} images cover the window");
        engine.AssertNoErrors();
    }

    [Fact]
    public void The_type_tabs_scroll_bar_runs_below_the_tabs_inside_their_row_at_every_size_and_scroll_position()
    {
        LoadProfileResponse profile = EquipmentScreenFixture.Profile();
        // A server with more parent types than the row holds side by side.
        foreach (EquipmentType type in (EquipmentType[])[EquipmentType.Pants, EquipmentType.Suit, EquipmentType.BackAccessory, EquipmentType.WaistAccessory])
            profile.EquipmentTypes!.Add(new EquipmentTypeMessage { Type = type, ParentType = type, Node = "" });
        _shop = new EquipmentScreenFixture(profile);
        FashionContext screen = _shop.Open();
        // Confirms that the added types became tabs; with fewer, the row might not overflow and
        // there would be no scroll bar to measure.
        Assert.Equal(9, screen.Types.Count);
        ScrollRect row = _shop.Find("Tabs").GameObject.GetComponent<ScrollRect>()!;
        RectTransform items = _shop.Find("Items").GameObject.GetComponent<RectTransform>()!;
        var problems = new List<string>();

        // Six sizes by three positions, from the left end (0) through the middle to the right end
        // (1), give 18 layouts.
        foreach ((int width, int height) in Sizes)
        foreach (float at in (float[])[0f, 0.5f, 1f])
        {
            Screen.SetSize(width, height);
            _shop.Menu.Tick(2);
            // The position is a fraction of the scrollable width, which depends on the window
            // size, so it is set after the resize has been laid out and gets a frame of its own.
            row.NormalizedPosition = new Vector2(at, 0);
            _shop.Menu.Tick();
            string where = $"{width}x{height} scrolled to {at}";
            Assert.True(row.CanScroll, where);
            RectTransform thumb = row.ScrollbarThumb!;
            Assert.True(thumb.GameObject.ActiveInHierarchy, where);
            // The thumb's parent is the track. The whole track is measured, since the thumb alone
            // covers just part of the width.
            Rect bar = thumb.Transform.Parent!.GameObject.GetComponent<RectTransform>()!.ScreenRect;
            Rect view = row.GetComponent<RectTransform>()!.ScreenRect;
            if (!bar.Inside(view, 0.5f))
                problems.Add($"{where}: the bar {bar} leaves its row {view}");
            if (!thumb.ScreenRect.Inside(bar, 0.5f))
                problems.Add($"{where}: the thumb {thumb.ScreenRect} leaves its track {bar}");
            if (Overlap(bar, items.ScreenRect))
                problems.Add($"{where}: the bar {bar} covers the item grid {items.ScreenRect}");
            int tabsInView = 0;
            foreach (var tab in _shop.Rows("Tabs/List"))
            {
                Rect r = tab.GetComponent<RectTransform>()!.ScreenRect;
                // Tabs scrolled out of the row are not on screen, so where their rectangles lie is
                // of no interest.
                if (!r.Meets(view))
                    continue;
                tabsInView++;
                if (Overlap(r, bar))
                    problems.Add($"{where}: the bar {bar} crosses the tab '{((FashionContext.EquipmentTypeContext)tab.Context!).Name}' {r}");
                if (Overlap(r, items.ScreenRect))
                    problems.Add($"{where}: the tab {r} covers the item grid {items.ScreenRect}");
            }
            // Without a minimum, the loop above would also pass with no tab in view, having
            // compared nothing.
            Assert.True(tabsInView >= 5, $"{where}: {tabsInView} tabs in view");
        }

        Assert.Empty(problems);
        _shop.Menu.Engine.AssertNoErrors();
    }
}
