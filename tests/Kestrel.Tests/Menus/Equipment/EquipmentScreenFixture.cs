/*
 * Signs a menu fixture in with a small hand-made profile and gives equipment tests short ways to
 * open the window, click its rows and read the result. The profile travels with the login, so a
 * test that wants other data passes its own to the constructor. After that Open shows the window,
 * the click helpers find a row by the id or type in its bound context, and Worn reads the preview
 * model from the scene. The menu fixture is owned here and goes down with Dispose.
 */
using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.Matches.PlayerModels;
using Kestrel.Menus;
using Protocol;

namespace Kestrel.Tests.Menus.Equipment;

/// <summary>
/// The equipment window signed in against a scripted game server, with a small catalogue: players Cy (male, active),
/// Bo (female) and Ace (male, no active flag), a player without a template, a type list whose jerseys share one
/// parent, items of every currency, hidden and default items, and owned items worn by Cy and by Bo.
/// </summary>
internal sealed class EquipmentScreenFixture : IDisposable
{
    public const int Ace = 1, Bo = 2, Cy = 3, Ghost = 77;

    // Catalogue ids.
    public const int RedLong = 101, BlueShort = 102, PinkShort = 103, Crop = 104, Hidden = 105, Boots = 106, Mohawk = 107,
        GreenLong = 108, GoldShort = 109, PlainLong = 110, Band = 111, DefaultHair = 901, DefaultJersey = 902;

    // Inventory ids.
    public const int WornDefaultHair = 1, WornRedLong = 2, LooseHidden = 3, BoGreenLong = 4, PackedCrop = 5, LoosePlainLong = 6;

    /// <summary>
    /// A null profile falls back to Profile(). The player resources are copied here so that they
    /// are in place before a test calls Open and the preview looks for them.
    /// </summary>
    public EquipmentScreenFixture(LoadProfileResponse? profile = null)
    {
        Menu = new MenuScreenFixture(profile ?? Profile());
        // The preview builds its models from the shipped player resources.
        MatchView.MatchViewScene.CopyShippedResources("Player");
    }

    public MenuScreenFixture Menu { get; }

    public FashionContext Open() => Menu.Open<FashionContext>(FashionContext.WindowId);

    public Transform Find(string path) => Menu.Find(FashionContext.WindowId, path);

    public IReadOnlyList<Kestrel.Engine.Binding.BindingRoot> Rows(string path) => Menu.Rows(FashionContext.WindowId, path);

    /// <summary>The catalogue ids the list widget shows, in order.</summary>
    public int[] ListedIds() => [.. Rows("Items/List").Select(r => ((FashionContext.EquipmentContext)r.Context!).Id)];

    /// <summary>Clicks the toggle of the listed item of <paramref name="equipmentId"/>, as the user does.</summary>
    public void ClickItem(int equipmentId)
    {
        // Single makes the lookup strict: an item that the current tab or player filters out, or
        // one listed twice, throws here instead of letting the test go on without a click.
        var row = Rows("Items/List").Single(r => ((FashionContext.EquipmentContext)r.Context!).Id == equipmentId);
        // The click goes in as a pointer event on the toggle, so the widget's own handling and its
        // binding run; calling the context directly would skip both.
        row.GameObject.GetComponent<Toggle>()!.OnPointerClick(new PointerEventData(0, default));
    }

    public void ClickTab(EquipmentType type)
    {
        // Tabs are found by the type in their context and not by position, so a test does not
        // depend on the tab order.
        var row = Rows("Tabs/List").Single(r => ((FashionContext.EquipmentTypeContext)r.Context!).Type == type);
        row.GameObject.GetComponent<Button>()!.Click();
    }

    public void ClickPlayer(int id)
    {
        var row = Rows("Players").Single(r => ((FashionContext.PlayerContext)r.Context!).Id == id);
        row.GameObject.GetComponent<Button>()!.Click();
    }

    /// <summary>
    /// The path is relative to the equipment window's root, so a widget of the same name in another
    /// open window is not hit.
    /// </summary>
    public void Click(string path) => MenuScreenFixture.Click(Menu.Window(FashionContext.WindowId).Transform, path);

    /// <summary>The first material of what the preview model shows in <paramref name="slot"/>; null when it shows nothing there.</summary>
    public static string? Worn(FigureSlot slot)
    {
        // The preview object is looked up by name in the scene, so the window must have built it
        // already; before that the lookup gives null and the next access throws.
        var root = GameObject.Find(PlayerModelSetter.PreviewName)!.Transform.Find(PlayerModelSetter.RootName)!;
        // Exactly one model may hang under the root. A model left behind after a change of player
        // fails here, before its clothes could be mistaken for the current ones.
        var model = Assert.Single(root.Children).GameObject.GetComponent<PlayerModel>()!;
        // An empty slot, a missing material list and a list without entries all end as null, so a
        // test can compare with a material name or with null and nothing else.
        return model.Shown(slot)?.Materials is { Count: > 0 } materials ? materials[0].Name : null;
    }

    /// <summary>
    /// Copies the pairs into a new dictionary, so a map taken before a click can be compared with
    /// one taken after it.
    /// </summary>
    public static Dictionary<EquipmentType, int> PreviewMap(FashionContext screen) => screen.PreviewEquipmentIds.ToDictionary(e => e.Key, e => e.Value);

    /// <summary>
    /// The defaults describe a visible, neutral item for 100 coins with no expiry, order 0 and no
    /// badge, so a catalogue line names just what sets its item apart. Items that keep order 0 tie
    /// with one another, which leaves their sequence to the screen's own sorting rule.
    /// </summary>
    public static EquipmentMessage Item(int id, string name, EquipmentType type, CurrencyType currency = CurrencyType.Coin, int price = 100,
        Gender gender = Gender.Neutral, bool isNew = false, bool recommend = false, int order = 0, int? expire = null, bool visible = true,
        string material = "cloth_grey", string? mesh = null) => new()
    {
        EquipmentId = id,
        Name = name,
        Type = type,
        Currency = currency,
        Price = price,
        Gender = gender,
        IsNew = isNew,
        IsRecommend = recommend,
        Order = order,
        ExpireMinutes = expire,
        Visible = visible,
        Image = "",
        Material1 = material,
        Mesh = mesh,
    };

    /// <summary>
    /// A null player means that nobody wears the item, and a null remain leaves the remaining time
    /// unset. Unpacked is separate from both: LooseHidden has its clock set and is unpacked, while
    /// PackedCrop has three days set and is still packed.
    /// </summary>
    public static EquipmentInventoryMessage Owned(int inventoryId, int equipmentId, int? playerId = null, TimeSpan? remain = null, bool unpacked = false, bool isDefault = false) =>
        new() { EquipmentInventoryId = inventoryId, EquipmentId = equipmentId, PlayerId = playerId, RemainTime = remain, Unpacked = unpacked, IsDefault = isDefault };

    /// <summary>
    /// The defaults are keyed by type, so naming one type twice throws. A gender other than Female
    /// gets the man's body, Neutral included.
    /// </summary>
    private static PlayerTemplateMessage Template(int id, string name, Gender gender, params (EquipmentType Type, int Id)[] defaults) => new()
    {
        PlayerId = id,
        Name = name,
        Gender = gender,
        MaxRating = 5,
        BodyType = gender == Gender.Female ? "girl01" : "man01",
        BodyMaterial = "robot_center_skin",
        Equipments = defaults.ToDictionary(d => d.Type, d => new PlayerTemplateEquipmentMessage { EquipmentId = d.Id }),
    };

    /// <summary>
    /// The node comes from the parent and not from the type itself: LongJersey and ShortJersey both
    /// have the parent Jersey and so share the node "jersey", which makes them compete for one
    /// place on the figure.
    /// </summary>
    private static EquipmentTypeMessage TypeOf(EquipmentType type, EquipmentType parent) => new() { Type = type, ParentType = parent, Node = NodeOf(parent) };

    // The figure's part names of the parent types; the tab-only types dress nothing.
    private static string NodeOf(EquipmentType parent) => parent switch
    {
        EquipmentType.Hair => "hair",
        EquipmentType.Jersey => "jersey",
        EquipmentType.Shoes => "shoes",
        EquipmentType.Accessory => "accessory",
        _ => "",
    };

    /// <summary>
    /// Builds a new object graph at each call, so a test can alter its copy before passing it in.
    /// Details matter to what tests can tell apart: the profiles come in a different order from the
    /// ids, with Ghost before Cy; the players' defaults are keyed by the parent type Jersey while
    /// jersey items carry LongJersey or ShortJersey; Bo and Cy have no default hair in their
    /// templates; and 90.7 minutes is no whole number, so rounding shows. Changing an id, order,
    /// price or flag here shifts the lists that tests of this window expect.
    /// </summary>
    public static LoadProfileResponse Profile() => new()
    {
        UserProfile = new UserProfileMessage
        {
            UserId = 42,
            Nickname = "Kes",
            Coin = 5000,
            Diamond = 100,
            Equipments =
            [
                Owned(WornDefaultHair, DefaultHair, Cy, isDefault: true),
                Owned(WornRedLong, RedLong, Cy),
                Owned(LooseHidden, Hidden, remain: TimeSpan.FromMinutes(90.7), unpacked: true),
                Owned(BoGreenLong, GreenLong, Bo, remain: TimeSpan.FromDays(10)),
                Owned(PackedCrop, Crop, remain: TimeSpan.FromDays(3)),
                Owned(LoosePlainLong, PlainLong),
            ],
        },
        PlayerTemplates =
        [
            Template(Ace, "Ace", Gender.Male, (EquipmentType.Hair, DefaultHair), (EquipmentType.Jersey, DefaultJersey)),
            Template(Bo, "Bo", Gender.Female, (EquipmentType.Jersey, DefaultJersey)),
            Template(Cy, "Cy", Gender.Male, (EquipmentType.Jersey, DefaultJersey)),
        ],
        PlayerProfiles =
        [
            new PlayerProfileMessage { PlayerId = Ace },
            new PlayerProfileMessage { PlayerId = Bo, Active = false },
            new PlayerProfileMessage { PlayerId = Ghost, Active = true },
            new PlayerProfileMessage { PlayerId = Cy, Active = true },
        ],
        EquipmentTypes =
        [
            TypeOf(EquipmentType.LongJersey, EquipmentType.Jersey),
            TypeOf(EquipmentType.ShortJersey, EquipmentType.Jersey),
            TypeOf(EquipmentType.Hair, EquipmentType.Hair),
            TypeOf(EquipmentType.All, EquipmentType.All),
            TypeOf(EquipmentType.Shoes, EquipmentType.Shoes),
            TypeOf(EquipmentType.Recommend, EquipmentType.Recommend),
            TypeOf(EquipmentType.Accessory, EquipmentType.Accessory),
        ],
        Equipments =
        [
            Item(RedLong, "Red long", EquipmentType.LongJersey, price: 300, recommend: true, order: 2, material: "cloth_red", mesh: "long_jersey"),
            Item(BlueShort, "Blue short", EquipmentType.ShortJersey, price: 200, gender: Gender.Male, isNew: true, order: 1, expire: 1440),
            Item(PinkShort, "Pink short", EquipmentType.ShortJersey, CurrencyType.Diamond, 50, Gender.Female),
            Item(Crop, "Crop", EquipmentType.Hair, CurrencyType.Diamond, 50, recommend: true, order: 5),
            Item(Hidden, "Hidden", EquipmentType.Hair, visible: false),
            Item(Boots, "Boots", EquipmentType.Shoes, CurrencyType.Diamond, 50, material: "cloth_orange", mesh: "high_tops"),
            Item(Mohawk, "Mohawk", EquipmentType.Hair, price: 200, isNew: true, recommend: true, order: 1, material: "hair_red", mesh: "mohawk"),
            Item(GreenLong, "Green long", EquipmentType.LongJersey, expire: 1440, material: "cloth_green", mesh: "long_jersey"),
            Item(GoldShort, "Gold short", EquipmentType.ShortJersey),
            Item(PlainLong, "Plain long", EquipmentType.LongJersey),
            Item(Band, "Band", EquipmentType.Accessory, CurrencyType.SkillPoint, 70),
            Item(DefaultHair, "Plain hair", EquipmentType.Hair, visible: false, material: "hair_black", mesh: "buzz"),
            Item(DefaultJersey, "Plain jersey", EquipmentType.LongJersey, visible: false, material: "cloth_white"),
        ],
    };

    public void Dispose() => Menu.Dispose();
}
