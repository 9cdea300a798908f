using BenchmarkDotNet.Attributes;
using Kestrel.ClientModels;
using Kestrel.Engine.UI;
using Kestrel.Matches.PlayerModels;
using Kestrel.Menus;
using Protocol;

namespace Kestrel.Bench;

/// <summary>
/// The equipment window, read from its shipped layout, over a catalogue of 200 items: opening and closing it (the
/// context with its shop items, the recommended tab's rows, the dressed preview player, every widget laid out as the
/// renderer asks), rebuilding the list on a tab change (the rows rebound and laid out), and one idle menu frame with
/// the window open. Bytes per operation are the Allocated column.
/// </summary>
[MemoryDiagnoser]
public class ShopBenchmarks
{
    private const int CatalogueSize = 200;

    private static readonly EquipmentType[] ItemTypes =
        [EquipmentType.Hair, EquipmentType.LongJersey, EquipmentType.ShortJersey, EquipmentType.Pants, EquipmentType.Shoes, EquipmentType.Accessory];

    private MenuWindowBench _window = null!;
    private FashionContext _screen = null!;
    private int _next;

    private static MenuWindowBench Build() => new(FashionContext.WindowId, () =>
    {
        SignIn(ModelSession.Instance.ProfileManager);
        PlayerPreviewSetup.Build();
    });

    // A user with two players, a catalogue of 200 items over six types and a few of them owned, as a profile load leaves it.
    private static void SignIn(ProfileManager profiles)
    {
        profiles.MyId = 42;
        profiles.EquipmentTypes =
        [
            new() { Type = EquipmentType.Hair, ParentType = EquipmentType.Hair, Node = "hair" },
            new() { Type = EquipmentType.LongJersey, ParentType = EquipmentType.Jersey, Node = "jersey" },
            new() { Type = EquipmentType.ShortJersey, ParentType = EquipmentType.Jersey, Node = "jersey" },
            new() { Type = EquipmentType.Pants, ParentType = EquipmentType.Pants, Node = "pants" },
            new() { Type = EquipmentType.Shoes, ParentType = EquipmentType.Shoes, Node = "shoes" },
            new() { Type = EquipmentType.Accessory, ParentType = EquipmentType.Accessory, Node = "accessory" },
        ];
        var catalogue = new List<EquipmentMessage>(CatalogueSize);
        for (int i = 0; i < CatalogueSize; i++)
        {
            catalogue.Add(new EquipmentMessage
            {
                EquipmentId = 1000 + i,
                Name = "Item " + i.ToString(System.Globalization.CultureInfo.InvariantCulture),
                Type = ItemTypes[i % ItemTypes.Length],
                Currency = i % 3 == 0 ? CurrencyType.Diamond : CurrencyType.Coin,
                Price = 50 + i,
                Visible = true,
                IsNew = i % 10 == 0,
                IsRecommend = i % 4 == 0,
                Gender = (Gender)(i % 3),
                Order = i % 7,
                ExpireMinutes = i % 5 == 0 ? 1440 : null,
                Image = "",
                Material1 = "cloth_red",
            });
        }
        profiles.Equipments = catalogue;
        profiles.PlayerTemplates =
        [
            new() { PlayerId = 1, Name = "Guard", Gender = Gender.Male, BodyType = "man01", BodyMaterial = "robot_guard_skin", ModelPath = "Models/robot_guard" },
            new() { PlayerId = 2, Name = "Tower", Gender = Gender.Male, BodyType = "man01", BodyMaterial = "robot_center_skin", ModelPath = "Models/robot_center" },
        ];
        Profile me = profiles.GetProfile(42);
        me.Players = [new PlayerProfileMessage { PlayerId = 1, Active = true }, new PlayerProfileMessage { PlayerId = 2, Active = false }];
        me.EquipmentInventories = [.. Enumerable.Range(0, 12).Select(i => new EquipmentInventoryMessage { EquipmentInventoryId = i + 1, EquipmentId = 1000 + 5 * i, PlayerId = i < 3 ? 1 : null })];
        CPlayerManager.Instance.Catalogue = profiles;
    }

    [GlobalSetup(Target = nameof(OpenAndClose))]
    public void SetupClosed()
    {
        _window = Build();
        if (OpenAndClose() == 0)
            throw new InvalidOperationException("the window laid out nothing");
    }

    [GlobalSetup(Targets = [nameof(TabChange), nameof(IdleFrame)])]
    public void SetupOpen()
    {
        _window = Build();
        _screen = _window.Open<FashionContext>();
        if (TabChange() == 0)
            throw new InvalidOperationException("the tab change listed nothing");
        IdleFrame();
    }

    /// <summary>Open (context and lists built, bindings resolved, preview player dressed), lay out, close.</summary>
    [Benchmark]
    public int OpenAndClose() => _window.OpenAndClose();

    /// <summary>The Jersey and the Hair tab in turn: the list rebuilt, its rows rebound and laid out.</summary>
    [Benchmark]
    public int TabChange()
    {
        _screen.CurrentType = (++_next & 1) == 0 ? EquipmentType.Jersey : EquipmentType.Hair;
        _window.Layout();
        return _screen.AvaliableEquipments.Count;
    }

    [Benchmark]
    public void IdleFrame() => Engine.Engine.Tick(1f / 60);
}
