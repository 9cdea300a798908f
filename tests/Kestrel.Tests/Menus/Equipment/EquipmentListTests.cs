/*
 * Checks what the equipment window lists and how it shows it: players, tabs, shop and wardrobe
 * items, expiry texts and icons. Most tests open the window through Open, optionally with a
 * changed profile, and compare the screen's collections with the rows bound to them. The expected
 * lists follow from the fixture's catalogue and inventory, so a change there moves the ids, orders
 * and indexes used here. Rows are reused between tabs and reopenings, which is why one test
 * compares each of them with a newly built row.
 */
using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.Matches.PlayerModels;
using Kestrel.Menus;
using Kestrel.Tests.Engine;
using Protocol;
using static Kestrel.Tests.Menus.Equipment.EquipmentScreenFixture;

namespace Kestrel.Tests.Menus.Equipment;

/// <summary>The equipment window's players, tabs, the shop and wardrobe lists with their orders, the expiry texts and the preview map.</summary>
[Collection(EngineCollection.Name)]
public sealed class EquipmentListTests : IDisposable
{
    /// <summary>
    /// Created by the tests and not by the class, because some change the profile or the resource
    /// files before the window opens. It stays null in the text theories, which need no window, so
    /// Dispose allows for that.
    /// </summary>
    private EquipmentScreenFixture? _screen;

    public void Dispose() => _screen?.Dispose();

    /// <summary>
    /// Has to run before anything reads _screen, which it sets. A test that needs a special
    /// catalogue or inventory changes a Profile() first and passes it in.
    /// </summary>
    private FashionContext Open(LoadProfileResponse? profile = null)
    {
        _screen = new EquipmentScreenFixture(profile);
        return _screen.Open();
    }

    /// <summary>
    /// Checks the opening state twice, first on the screen's collections and then on the rows,
    /// texts and badges bound to them.
    /// </summary>
    [Fact]
    public void The_window_opens_on_the_shop_with_the_active_player_dressed_as_worn_and_the_recommended_items()
    {
        var screen = Open();

        // Active first, then inactive, then those without the flag; a player without a template is left out.
        Assert.Equal([Cy, Bo, Ace], screen.Players.Select(p => p.Id));
        Assert.Equal((Cy, Cy), (screen.CurrentPlayer!.Id, screen.CurrentPlayerId));
        Assert.Equal([true, false, false], screen.Players.Select(p => p.IsCurrent));
        // Tabs in order of the parents' first occurrence, never All or Recommend from the list itself.
        Assert.Equal([EquipmentType.Recommend, EquipmentType.Jersey, EquipmentType.Hair, EquipmentType.Shoes, EquipmentType.Accessory], screen.Types.Select(t => t.Type));
        Assert.Equal(["Recommend", "Jersey", "Hair", "Shoes", "Accessory"], screen.Types.Select(t => t.Name));
        // Recommend is the opening tab, and the flags follow the order of the tabs.
        Assert.Equal([true, false, false, false, false], screen.Types.Select(t => t.Active));
        Assert.True(screen.IsShop);
        Assert.Equal(EquipmentType.Recommend, screen.CurrentType);
        // New first, then by type (Hair before LongJersey).
        Assert.Equal([Mohawk, Crop, RedLong], screen.AvaliableEquipments.Select(e => e.Id));
        // The default item counts for the preview of its wearer.
        Assert.Equal(new Dictionary<EquipmentType, int> { [EquipmentType.Hair] = DefaultHair, [EquipmentType.Jersey] = RedLong }, PreviewMap(screen));
        // Registered with the shop, the screen gets the answers to purchases and changes.
        Assert.Contains(screen, _screen!.Menu.Session.Shop.Listeners);
        Assert.Equal(("hair_black", "cloth_red"), (Worn(FigureSlot.Hair), Worn(FigureSlot.Jersey)));

        Assert.Equal([Mohawk, Crop, RedLong], _screen.ListedIds());
        Assert.Equal(["Cy", "Bo", "Ace"], _screen.Rows("Players").Select(r => MenuScreenFixture.TextOf(r.Transform, "Name")));
        var first = _screen.Rows("Items/List")[0].Transform;
        // Mohawk costs 200 coins and has no lifetime, which is shown as Permanent and not as an
        // empty text.
        Assert.Equal(("Mohawk", "200", "Coin", "Permanent"), (MenuScreenFixture.TextOf(first, "Name"), MenuScreenFixture.TextOf(first, "Price"),
            MenuScreenFixture.TextOf(first, "Price/Currency"), MenuScreenFixture.TextOf(first, "Expire")));
        Assert.True(first.Find("New")!.GameObject.ActiveSelf);
        // The catalogue names no picture: the tile shows the icon of the item's type.
        var tile = first.Find("Tile/Picture")!.GameObject;
        Assert.True(tile.ActiveSelf);
        Assert.Null(tile.GetComponent<Image>()!.Sprite);
        Assert.Equal("Equipment/Hair", tile.GetComponent<Image>()!.StandIn?.IconPath);
        // A shop item has no wearer, so that part of the row is hidden.
        Assert.False(first.Find("Wearer")!.GameObject.ActiveSelf);
        Assert.True(_screen.Find("Header/Shop/On").GameObject.ActiveSelf);
        Assert.False(_screen.Find("Header/Wardrobe/On").GameObject.ActiveSelf);
        Assert.False(_screen.Find("Cart").GameObject.ActiveSelf);
        _screen.Menu.Engine.AssertNoErrors();
    }

    /// <summary>
    /// Builds a screen directly, without opening the window, at a moment when no user is logged in.
    /// Later calls on such an empty screen must do nothing rather than throw.
    /// </summary>
    [Fact]
    public void Without_a_logged_in_user_the_screen_stays_empty_and_listens_to_nothing()
    {
        _screen = new EquipmentScreenFixture();
        var profiles = _screen.Menu.Session.ProfileManager;
        profiles.MyId = 0;
        using var screen = new FashionContext();
        // The user is back before the checks, so the empty lists come from what the constructor
        // found and not from a user still missing now.
        profiles.MyId = 42;

        Assert.Empty(screen.Players);
        Assert.Empty(screen.Types);
        Assert.Empty(screen.AvaliableEquipments);
        Assert.Empty(screen.PreviewEquipmentIds);
        // An opened window starts in the shop. Here even that flag is unset, because the setup
        // stopped before it.
        Assert.False(screen.IsShop);
        Assert.DoesNotContain(screen, _screen.Menu.Session.Shop.Listeners);
        screen.SwitchToMyEquipments();
        screen.SwitchToShop();
        screen.OnBuyClicked();
        screen.OnConfirmBuyClicked();
        // Neither buy call sent a request, although a user is logged in again by then.
        Assert.Empty(_screen.Menu.Sent(OpCode.BuyEquipments));
    }

    /// <summary>
    /// Sorts by several keys in turn: new first, then recommended, then type and order. On the
    /// Jersey tab BlueShort leads as new and RedLong follows as recommended.
    /// </summary>
    [Fact]
    public void A_tab_lists_the_shop_items_of_its_child_types_for_the_players_gender_new_then_recommended_then_by_type_and_order()
    {
        var screen = Open();

        _screen!.ClickTab(EquipmentType.Jersey);
        Assert.Equal(EquipmentType.Jersey, screen.CurrentType);
        Assert.Equal([false, true, false, false, false], screen.Types.Select(t => t.Active));
        // GreenLong and PlainLong tie on every key: catalogue order. The female PinkShort is not shown to Cy.
        Assert.Equal([BlueShort, RedLong, GreenLong, PlainLong, GoldShort], _screen.ListedIds());
        Assert.True(_screen.Rows("Tabs/List")[1].Transform.Find("On")!.GameObject.ActiveSelf);
        Assert.False(_screen.Rows("Tabs/List")[0].Transform.Find("On")!.GameObject.ActiveSelf);

        _screen.ClickTab(EquipmentType.Hair);
        Assert.Equal([Mohawk, Crop], _screen.ListedIds()); // the hidden entry is never for sale

        _screen.ClickPlayer(Bo);
        _screen.ClickTab(EquipmentType.Jersey);
        // The list follows the gender of the new player: BlueShort is gone and PinkShort has come
        // in, while the other four suit both.
        Assert.Equal([RedLong, GreenLong, PlainLong, PinkShort, GoldShort], _screen.ListedIds());

        // The same tab again rebuilds the list, and the items are the same objects.
        var before = screen.AvaliableEquipments;
        // Types[1] is the Jersey tab, which is already current, so this asks for the same list
        // again.
        screen.OnSelectedEquipmentType(false, screen.Types[1]);
        Assert.NotSame(before, screen.AvaliableEquipments);
        // Selection is stored on the item objects, so reusing them is what lets a selected item
        // stay selected when its list is built anew.
        Assert.Equal(before, screen.AvaliableEquipments);
        _screen.Menu.Engine.AssertNoErrors();
    }

    /// <summary>
    /// The wardrobe sorts by order first, then by lifetime with permanent ones ahead, and finally
    /// by time left. Default items are worn but not listed as owned.
    /// </summary>
    [Fact]
    public void The_wardrobe_lists_owned_items_but_no_default_by_order_permanent_first_then_sooner_expiring_and_marks_the_worn_ones()
    {
        var screen = Open();

        _screen!.Click("Header/Wardrobe");
        Assert.False(screen.IsShop);
        Assert.Equal((EquipmentType.All, "All"), (screen.Types[0].Type, screen.Types[0].Name));
        // Recommend was current and does not exist in the wardrobe, so the first tab, All, takes
        // its place.
        Assert.Equal(EquipmentType.All, screen.CurrentType);
        // Order 0: the permanent PlainLong, then Hidden (90 min), then GreenLong (86400 min); then RedLong (2), Crop (5).
        Assert.Equal([PlainLong, Hidden, GreenLong, RedLong, Crop], _screen.ListedIds());
        // The mark means worn by the current player. GreenLong at index 2 is worn by Bo, so it
        // carries a name but no mark.
        Assert.Equal([false, false, false, true, false], screen.AvaliableEquipments.Select(e => e.IsSelected));
        Assert.Equal(["", "", "Bo", "Cy", ""], screen.AvaliableEquipments.Select(e => e.PlayerName));
        Assert.All(screen.AvaliableEquipments, e => Assert.True(e.IsBought));
        // A wardrobe row stands for one owned copy, so each has the inventory id that a change
        // request will name.
        Assert.Equal([LoosePlainLong, LooseHidden, BoGreenLong, WornRedLong, PackedCrop], screen.AvaliableEquipments.Select(e => e.InventoryId));
        var bo = _screen.Rows("Items/List")[2].Transform;
        Assert.Equal("Bo", MenuScreenFixture.TextOf(bo, "Wearer"));
        Assert.False(bo.Find("Price")!.GameObject.ActiveSelf);
        Assert.True(_screen.Rows("Items/List")[3].GameObject.GetComponent<Kestrel.Engine.UI.Toggle>()!.IsOn);

        // Another tab stays current across the switch.
        _screen.Click("Header/Shop");
        _screen.ClickTab(EquipmentType.Jersey);
        _screen.Click("Header/Wardrobe");
        Assert.Equal(EquipmentType.Jersey, screen.CurrentType);
        Assert.Equal([PlainLong, GreenLong, RedLong], _screen.ListedIds());
        _screen.Click("Header/Shop");
        // The first tab turns back into Recommend, but Jersey exists in both lists and so stays
        // current.
        Assert.Equal((EquipmentType.Recommend, EquipmentType.Jersey), (screen.Types[0].Type, screen.CurrentType));
        _screen.Menu.Engine.AssertNoErrors();
    }

    /// <summary>
    /// Tries a wide and a narrower window shape, since the width left for the cells depends on the
    /// size of the screen.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void The_shop_grid_s_scroll_bar_stands_beside_its_cells(int width, int height)
    {
        LoadProfileResponse profile = Profile();
        // Thirty more recommended items, ids 500 to 529, make the opening tab longer than its
        // view, so that a scroll bar is needed.
        profile.Equipments!.AddRange(Enumerable.Range(500, 30).Select(id => Item(id, "Jersey " + id, EquipmentType.LongJersey, recommend: true)));
        Open(profile);
        // The size changes after the window has opened, so the ticks that follow must lay it out
        // again before anything is measured.
        Screen.SetSize(width, height);
        _screen!.Menu.Tick(2);
        var scroll = _screen.Find("Items").GameObject.GetComponent<ScrollRect>()!;
        // A hidden bar would make the comparison below meaningless, so it must be active first.
        Assert.True(scroll.ScrollbarThumb is { GameObject.ActiveInHierarchy: true });
        // The parent of the thumb is taken because the thumb alone covers just a part of the bar's
        // area.
        Rect bar = scroll.ScrollbarThumb!.Transform.Parent!.GameObject.GetComponent<RectTransform>()!.ScreenRect;
        var rows = _screen.Rows("Items/List");
        // Assert.All passes on an empty list, so a minimum number of rows is required first.
        Assert.True(rows.Count >= 8);
        Assert.All(rows, r => Assert.True(r.GameObject.GetComponent<RectTransform>()!.ScreenRect.XMax < bar.X,
            $"a cell ending at {r.GameObject.GetComponent<RectTransform>()!.ScreenRect.XMax} runs under the bar from {bar.X}"));
        _screen.Menu.Engine.AssertNoErrors();
    }

    /// <summary>
    /// Uses a list far longer than its view, where rows are made for the visible items alone. An
    /// item's index and its row's index then differ by FirstShown.
    /// </summary>
    [Fact]
    public void The_wardrobe_opens_with_the_worn_item_in_view_far_down_a_long_list_and_the_shop_at_its_top()
    {
        LoadProfileResponse profile = Profile();
        // 300 loose copies of the permanent PlainLong sort before the worn RedLong.
        profile.UserProfile!.Equipments!.AddRange(Enumerable.Range(1000, 300).Select(id => Owned(id, PlainLong)));
        var screen = Open(profile);
        _screen!.Menu.Tick();
        _screen.Click("Header/Wardrobe");
        _screen.Menu.Tick();
        var list = _screen.Find("Items/List").GameObject.GetComponent<Kestrel.Engine.Binding.ListItemsSetter>()!;
        int worn = screen.AvaliableEquipments.IndexOf(screen.AvaliableEquipments.Single(e => e.IsSelected));
        // With the fixture's own copy there are 301 PlainLong at indexes 0 to 300, then Hidden at
        // 301 and GreenLong at 302, which puts RedLong at 303.
        Assert.Equal(303, worn);
        Assert.True(list.ShowsOnlyItemsInView);
        // The range is inclusive, hence the minus one: with 10 rows starting at 300, the last item
        // shown is 309.
        Assert.InRange(worn, list.FirstShown, list.FirstShown + list.Rows.Count - 1);
        // Changes the item's index into a row index: item 303 with FirstShown 300 would be row 3.
        var row = list.Rows[worn - list.FirstShown];
        Rect view = list.GameObject.GetComponent<RectTransform>()!.ScreenRect, at = row.GameObject.GetComponent<RectTransform>()!.ScreenRect;
        // The row must fit completely, not just overlap the view. The half unit on either side
        // allows for rounding in the layout.
        Assert.True(at.Y >= view.Y - 0.5f && at.YMax <= view.YMax + 0.5f, $"the worn item's row {at} is not wholly in the view {view}");
        Assert.True(row.GameObject.GetComponent<Toggle>()!.IsOn);

        // The shop marks nothing: its list starts at the top.
        _screen.Click("Header/Shop");
        _screen.Menu.Tick();
        Assert.Equal(0, list.FirstShown);
        _screen.Menu.Engine.AssertNoErrors();
    }

    /// <summary>
    /// Parts that are zero are left out: 1441 minutes is 1440 + 1, so "1 day, 1 minute" names no
    /// hours. If nothing is left the text is "0 seconds", and null means permanent. Just 1 is
    /// singular, so -90 gives "-1 hours, -30 minutes", with the sign on both parts.
    /// </summary>
    [Theory]
    [InlineData(10080, "7 days")]
    [InlineData(90, "1 hour, 30 minutes")]
    [InlineData(1441, "1 day, 1 minute")]
    [InlineData(0, "0 seconds")]
    [InlineData(1, "1 minute")]
    [InlineData(1500, "1 day, 1 hour")]
    [InlineData(2 * 1440 + 2 * 60 + 2, "2 days, 2 hours, 2 minutes")]
    [InlineData(-90, "-1 hours, -30 minutes")]
    [InlineData(-1, "-1 minutes")]
    [InlineData(null, "Permanent")]
    public void The_expiry_text_names_each_part_of_at_least_one(int? minutes, string text) =>
        Assert.Equal(text, FashionContext.ExpireMinutesToString(minutes));

    /// <summary>
    /// Seconds cannot come from whole minutes, so they are tested on the TimeSpan method directly.
    /// 61 seconds gives "1 minute, 1 second", with a comma between the parts and none at the end.
    /// </summary>
    [Theory]
    [InlineData(1, "1 second")]
    [InlineData(61, "1 minute, 1 second")]
    [InlineData(3600, "1 hour")]
    [InlineData(-2, "-2 seconds")]
    public void Seconds_end_the_text_without_a_separator(int seconds, string text) =>
        Assert.Equal(text, FashionContext.ToReadableString(TimeSpan.FromSeconds(seconds)));

    /// <summary>
    /// Three sources of a lifetime are compared: the time left of an unpacked item, the catalogue
    /// value times sixty for a packed one, and none for a permanent one.
    /// </summary>
    [Fact]
    public void An_owned_items_lifetime_is_its_whole_minutes_left_once_unpacked_else_sixty_times_the_catalogue_lifetime()
    {
        var screen = Open();

        _screen!.ClickTab(EquipmentType.Jersey);
        // In the shop the catalogue lifetime is used as it stands, without the factor of sixty
        // that applies to a packed item in the wardrobe.
        Assert.Equal("1 day", screen.AvaliableEquipments.Single(e => e.Id == BlueShort).Expire);
        screen.SwitchToMyEquipments();
        // Jersey would stay the current tab after the switch and hide the Hair items Hidden and
        // Crop that are looked up below.
        screen.CurrentType = EquipmentType.All;

        // Works because each catalogue item is owned once in this profile; a second copy would
        // make ToDictionary throw.
        var byId = screen.AvaliableEquipments.ToDictionary(e => e.Id);
        // The part of a minute is cut off and not rounded: 90.7 becomes 90, not 91.
        Assert.Equal((90, "1 hour, 30 minutes"), (byId[Hidden].ExpireMinutes, byId[Hidden].Expire)); // 90.7 minutes left
        Assert.Equal((86400, "60 days"), (byId[GreenLong].ExpireMinutes, byId[GreenLong].Expire));     // packed: 1440 x 60
        Assert.Equal(((int?)null, "Permanent"), (byId[Crop].ExpireMinutes, byId[Crop].Expire));       // packed, no catalogue lifetime
        Assert.Equal(((int?)null, "Permanent"), (byId[PlainLong].ExpireMinutes, byId[PlainLong].Expire));
        Assert.Equal("60 days", MenuScreenFixture.TextOf(_screen.Rows("Items/List")[2].Transform, "Expire"));
    }

    /// <summary>
    /// Covers both ways a lifetime can outgrow an int: multiplying a packed item's catalogue value,
    /// and converting an unpacked item's remaining time.
    /// </summary>
    [Fact]
    public void A_server_lifetime_beyond_the_texts_range_is_shown_as_the_longest_rather_than_wrapped_negative()
    {
        var profile = Profile();
        // GreenLong is packed, so this value is multiplied by sixty, far past the range of an int.
        // Unchecked arithmetic would wrap around to a wrong number.
        profile.Equipments!.Single(e => e.EquipmentId == GreenLong).ExpireMinutes = int.MaxValue;
        // TimeSpan.MaxValue is about 15 billion minutes, while an int ends near 2.1 billion.
        profile.UserProfile!.Equipments!.Add(Owned(50, Crop, remain: TimeSpan.MaxValue, unpacked: true));
        var screen = Open(profile);

        screen.SwitchToMyEquipments();

        Assert.All(screen.AvaliableEquipments.Where(e => e.Id == GreenLong || e.InventoryId == 50),
            e => Assert.Equal(int.MaxValue, e.ExpireMinutes));
        _screen!.Menu.Engine.AssertNoErrors();
    }

    [Fact]
    public void A_catalogue_without_an_owned_items_entry_leaves_that_item_out_and_shows_the_rest()
    {
        var profile = Profile();
        // Id 4040 is not in the catalogue. The copy is worn by Cy, so it tests the preview of worn
        // items as well as the wardrobe list.
        profile.UserProfile!.Equipments!.Add(Owned(60, 4040, Cy));
        var screen = Open(profile);

        screen.SwitchToMyEquipments();

        Assert.Equal([PlainLong, Hidden, GreenLong, RedLong, Crop], screen.AvaliableEquipments.Select(e => e.Id));
        // The preview is the usual one for Cy, so the unknown item neither adds an entry nor
        // displaces a worn one.
        Assert.Equal(new Dictionary<EquipmentType, int> { [EquipmentType.Hair] = DefaultHair, [EquipmentType.Jersey] = RedLong }, PreviewMap(screen));
        _screen!.Menu.Engine.AssertNoErrors();
    }

    /// <summary>
    /// A reused row could keep a price, badge, wearer or tick from its previous item. The test
    /// moves the same rows through shop, wardrobe and a reopened window and checks them after each
    /// change.
    /// </summary>
    [Fact]
    public void Tab_switches_and_reopening_rebind_the_same_rows_and_each_row_shows_only_its_own_item()
    {
        var screen = Open();
        // Compares by reference, because the question is whether a row is the very same object and
        // not whether it looks alike.
        var rows = new HashSet<Kestrel.Engine.Binding.BindingRoot>(_screen!.Rows("Items/List"), ReferenceEqualityComparer.Instance);
        AssertEachRowShowsItsItem();

        // Sale rows (price, new badge) become wardrobe rows (wearer), fewer and more of them, one of them selected.
        _screen.ClickTab(EquipmentType.Jersey);
        AssertEachRowShowsItsItem();
        rows.UnionWith(_screen.Rows("Items/List"));
        // The opening tab used three rows and Jersey needs five. Five distinct ones in total means
        // the first three were used again and two were added.
        Assert.Equal(5, rows.Count);
        // Leaves a ticked toggle behind on one row, which must not show through when that row gets
        // a wardrobe item.
        _screen.ClickItem(BlueShort);
        AssertEachRowShowsItsItem();
        _screen.Click("Header/Wardrobe");
        Assert.Equal([PlainLong, GreenLong, RedLong], _screen.ListedIds());
        AssertEachRowShowsItsItem();
        _screen.ClickTab(EquipmentType.Hair);
        AssertEachRowShowsItsItem();
        // Going down to fewer items and on to another tab has created no row beyond the five known
        // ones.
        Assert.All(_screen.Rows("Items/List"), r => Assert.Contains(r, rows));

        // A new screen's items on the rows the last one used.
        _screen.Menu.Windows.Close(FashionContext.WindowId);
        // A listener left on the closed screen would let its old items go on changing rows that
        // now belong to the next one.
        Assert.Equal(0, Kestrel.Engine.Binding.BindingListeners.Count(screen));
        var reopened = _screen.Open();
        Assert.NotSame(screen, reopened);
        // The rows outlive the closing of the window, so the new screen's items are bound to rows
        // that last showed the old ones.
        Assert.All(_screen.Rows("Items/List"), r => Assert.Contains(r, rows));
        AssertEachRowShowsItsItem();
        _screen.ClickTab(EquipmentType.Jersey);
        Assert.All(_screen.Rows("Items/List"), r => Assert.Contains(r, rows));
        AssertEachRowShowsItsItem();
        _screen.Menu.Engine.AssertNoErrors();
    }

    // Each listed row against a row built new for its item on the same screen.
    private void AssertEachRowShowsItsItem()
    {
        var items = _screen!.Find("Items");
        foreach (var row in _screen.Rows("Items/List"))
        {
            var holder = new GameObject("Fresh");
            // The holder stays inactive until the context is set, so the new row becomes active
            // with its item already in place.
            holder.SetActive(false);
            holder.Transform.SetParent(items, worldPositionStays: false);
            var fresh = WindowLayout.Load("FashionItemRow", holder.Transform);
            var root = fresh.GetComponent<Kestrel.Engine.Binding.BindingRoot>() ?? fresh.AddComponent<Kestrel.Engine.Binding.BindingRoot>();
            // The context belongs to the listed row and is only borrowed here, so destroying the
            // new row must not end it.
            root.OwnsContext = false;
            root.Context = row.Context;
            holder.SetActive(true);
            // Compares what both rows show as a whole, so a leftover is found without naming the
            // parts that could hold one.
            Assert.Equal(Kestrel.Tests.Support.Shown.Of(fresh.Transform), Kestrel.Tests.Support.Shown.Of(row.Transform));
            // Removed at once and not at the end of a frame, so that no extra rows gather under
            // Items while the loop runs.
            GameObject.DestroyImmediate(holder);
        }
    }

    [Fact]
    public void A_tab_shows_its_type_icon_or_warns_of_a_missing_picture()
    {
        // The fixture is built without opening the window, because the icon file has to exist
        // before the tabs look for their sprites.
        _screen = new EquipmentScreenFixture();
        // Borrows a picture that comes with the tests, since any readable image will do as the
        // icon.
        var png = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Resources", "Number", "no1.png"));
        var icon = Path.Combine(_screen.Menu.Engine.ResourcesPath, "Equipment", "Recommend.png");
        Directory.CreateDirectory(Path.GetDirectoryName(icon)!);
        File.WriteAllBytes(icon, png);
        var screen = _screen.Open();

        var recommend = _screen.Rows("Tabs/List")[0].Transform;
        Assert.Equal("Equipment/Recommend", recommend.GameObject.GetComponent<FashionTypeToggleImageSetter>()!.spriteName);
        Assert.Equal("Equipment/Recommend", recommend.Find("Background/Equipment")!.GameObject.GetComponent<Kestrel.Engine.UI.Image>()!.Sprite?.Path);
        Assert.True(recommend.Find("Background")!.GameObject.ActiveSelf);
        // Background and Default take turns: with a sprite found, the fallback is hidden.
        Assert.False(recommend.Find("Default")!.GameObject.ActiveSelf);
        var jersey = _screen.Rows("Tabs/List")[1].Transform;
        // No file was written for Jersey, so its sprite stays null, and the log must hold a
        // warning that names the path looked for.
        Assert.Null(jersey.Find("Background/Equipment")!.GameObject.GetComponent<Kestrel.Engine.UI.Image>()!.Sprite);
        Assert.Contains(_screen.Menu.Engine.Log.Entries, e => e.Level == LogLevel.Warning && e.Text == "No sprite resource found at path 'Equipment/Jersey'");

        // The first tab is renamed with the list kind.
        screen.SwitchToMyEquipments();
        // The row was fetched before the switch, so this shows the same row taking the icon path
        // of its new type.
        Assert.Equal("Equipment/All", recommend.GameObject.GetComponent<FashionTypeToggleImageSetter>()!.spriteName);
    }
}
