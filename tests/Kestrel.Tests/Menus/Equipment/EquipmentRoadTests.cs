/*
 * Walks the real login road to the main menu, opens the equipment window through the Shop button
 * and returns with the back key, checking the set of open windows at each stop.
 */
using Kestrel.Menus;
using Kestrel.Tests.Engine;
using Kestrel.Tests.Road;

namespace Kestrel.Tests.Menus.Equipment;

/// <summary>The equipment window in the real main-menu scene after a login.</summary>
[Collection(EngineCollection.Name)]
public sealed class EquipmentRoadTests : IDisposable
{
    private readonly MenuRoad _road = new();

    public void Dispose() => _road.Dispose();

    [Fact]
    public void The_main_menus_shop_button_opens_the_equipment_window_alone_and_back_returns()
    {
        _road.ToMainMenu();
        Assert.Equal(WindowIds.MainMenu, MenuRoad.OpenWindows());

        MenuRoad.Click(WindowIds.MainMenu, "Shop");

        // Comparing the whole result also catches a main menu left open underneath the shop.
        Assert.Equal(WindowIds.Fashion, MenuRoad.OpenWindows());
        var screen = MenuRoad.ContextOf<FashionContext>(WindowIds.Fashion);
        Assert.Equal(1, screen.CurrentPlayerId);
        Assert.True(screen.IsShop);
        _road.PressBack();
        Assert.Equal(WindowIds.MainMenu, MenuRoad.OpenWindows());
        _road.Engine.AssertNoErrors();
    }
}
