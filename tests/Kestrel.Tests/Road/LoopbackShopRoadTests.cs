using Kestrel.Engine.Binding;
using Kestrel.Engine.UI;
using Kestrel.Menus;
using Kestrel.Net;
using Kestrel.Tests.Engine;
using Protocol;

namespace Kestrel.Tests.Road;

/// <summary>
/// The purchase CI's screenshots make, through the shipped windows against the project's loopback game server started
/// in this process: from a guest login to the shop, an item bought, and the main menu's header with the new balance.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class LoopbackShopRoadTests : IDisposable
{
    private readonly MenuRoad _road = new();
    private readonly LoopbackGameServer _server = new(new LoopbackOptions());

    public LoopbackShopRoadTests()
    {
        // The road's own scripted server stays unused: the client goes to the loopback one (the road restores the setting).
        Kestrel.Configuration.Settings.General.GameServer = new ServerConfig { Host = "127.0.0.1", Port = _server.Port };
    }

    // The server first: the road waits for the client to see its connection go.
    public void Dispose()
    {
        _server.Dispose();
        _road.Dispose();
    }

    private static UserPropertyContext Header =>
        Assert.IsType<UserPropertyContext>(MenuRoad.Window(WindowIds.MainMenu).Transform.Find("Header")!.GameObject.GetComponent<BindingRoot>()!.Context);

    private static string CoinsShown() => MenuRoad.Window(WindowIds.MainMenu).Transform.Find("Header/Coins")!.GameObject.GetComponent<Text>()!.text;

    [Fact]
    public void The_shops_first_item_bought_is_worn_and_the_main_menu_shows_the_balance_less_its_price()
    {
        _road.ToMainMenu();
        Assert.Equal(1200, Header.CoinAsset.Value);
        MenuRoad.Click(WindowIds.MainMenu, "Shop");
        _road.RunUntil(() => MenuRoad.OpenWindows() == WindowIds.Fashion, "the shop");
        var shop = MenuRoad.ContextOf<FashionContext>(WindowIds.Fashion);

        var first = MenuRoad.Window(WindowIds.Fashion).Transform.Find("Items/List/FashionItemRow")!.GameObject;
        first.GetComponent<Toggle>()!.OnPointerClick(new PointerEventData(0, default));
        var item = Assert.IsType<FashionContext.EquipmentContext>(first.GetComponent<BindingRoot>()!.Context);
        Assert.Equal(("Street jersey", 350), (item.Name, item.Price));
        MenuRoad.Click(WindowIds.Fashion, "Buy");
        MenuRoad.Click(WindowIds.Fashion, "Cart/Panel/Confirm");
        var profile = Kestrel.ClientModels.ModelSession.Instance.ProfileManager;
        _road.RunUntil(() => !MenuRoad.Windows.IsOpeningWaitingDialog() && profile.MyProfile!.EquipmentInventories.Exists(i => i.EquipmentId == item.Id && i.PlayerId == 1),
            "the jersey bought and put on");
        Assert.Equal(WindowIds.Fashion, MenuRoad.OpenWindows());
        Assert.False(shop.ShowCart);
        // The preview wears it: the profile, the source of truth, says so.
        Assert.Equal(item.Id, shop.PreviewEquipmentIds[EquipmentType.Jersey]);

        MenuRoad.Click(WindowIds.Fashion, "Back");
        _road.RunUntil(() => MenuRoad.OpenWindows() == WindowIds.MainMenu, "the main menu");
        Assert.Equal(850, Header.CoinAsset.Value);
        Assert.Contains("850", CoinsShown(), StringComparison.Ordinal);
        _road.Engine.AssertNoErrors();
    }
}
